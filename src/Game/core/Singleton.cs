namespace TapTrials.Game.Core;

/// <summary>
/// Base for components the game wants one reachable instance of. The instance registers itself
/// when it wakes; a lookup before that finds one in the loaded scenes. A second instance stays
/// unregistered (with a warning) but is not destroyed.
/// </summary>
public abstract class Singleton<T> : Component where T : Component
{
    static T instance;
    bool initialized;

    public static T Instance
    {
        get
        {
            if (instance == null)
            {
                instance = GameObject.FindObjectOfType<T>();
                if (instance != null && Application.isPlaying && instance is Singleton<T> s && !s.initialized)
                {
                    s.OnInitialize();
                    s.initialized = true;
                }
            }
            if (instance == null)
                Debug.LogWarning(string.Format("[SingletonComponent] Returning null instance for component of type {0}.", typeof(T).Name));
            return instance;
        }
    }

    /// <summary>True if an instance is registered; does not search.</summary>
    public static bool Exists() => instance != null;

    /// <summary>Registers this object's component; false if another one already holds the slot.</summary>
    public bool SetInstance()
    {
        var mine = this as T;
        if (instance != null && instance != mine)
        {
            Debug.LogWarning("[SingletonComponent] Instance already set for type " + typeof(T).Name);
            return false;
        }
        instance = mine;
        if (!initialized)
        {
            OnInitialize();
            initialized = true;
        }
        return true;
    }

    /// <summary>Runs <see cref="OnInitialize"/> once per object.</summary>
    public void Initialize()
    {
        if (initialized) return;
        OnInitialize();
        initialized = true;
    }

    protected virtual void OnInitialize() { }

    protected override void Awake() => SetInstance();

    protected override void OnDestroy()
    {
        if (instance == this as T) instance = null;
    }
}
