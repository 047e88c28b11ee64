using System.Collections.Generic;

namespace TapTrials.Engine;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>.
/// Hook order, per component: <see cref="Awake"/> once, the first time its object is active in the
/// hierarchy (for objects built by a scene, after the whole scene is built); <see cref="OnEnable"/>
/// every time it becomes active and enabled; <see cref="Start"/> once, in the start pass of the
/// first frame in which it is active and enabled; <see cref="Update"/> every frame after that;
/// <see cref="OnDisable"/> when it stops being active or enabled; <see cref="OnDestroy"/> once,
/// at the end of the frame in which it was destroyed (only if it had woken).
/// </summary>
public abstract class Component
{
    // Set when the component is added to an object; null only before that.
    internal GameObject owner = null!;
    internal bool awoken;
    internal bool started;
    internal bool startQueued;
    internal bool enabledCalled;
    internal bool destroyed;
    internal int updateSlot = -1;
    bool enabledSelf = true;

    public GameObject gameObject => owner;
    public Transform transform => owner.transform;
    public string tag => owner.tag;
    public string name => owner.name;

    /// <summary>Whether the component takes part in the frame; off keeps its object alive.</summary>
    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            owner?.engine?.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>True when enabled and its object is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => enabledSelf && owner != null && owner.activeInHierarchy && !destroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Called after the physics step in which a solid contact with another collider began.</summary>
    protected internal virtual void OnCollisionEnter2D(Collision2D collision) { }
    /// <summary>Called after the physics step in which a trigger overlap began.</summary>
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    /// <summary>Pointer pressed on this object's collider (world space, not over UI).</summary>
    protected internal virtual void OnMouseDown() { }
    /// <summary>Every frame while the pointer that pressed this collider is held.</summary>
    protected internal virtual void OnMouseDrag() { }
    /// <summary>The pointer that pressed this collider was released (anywhere).</summary>
    protected internal virtual void OnMouseUp() { }
    /// <summary>
    /// The app went to the background (true) or came back to the foreground (false): a hidden or
    /// minimised window, a covering activity, or a window out of focus for
    /// <see cref="GameEngine.backgroundAfterUnfocused"/> seconds. A brief focus change only pauses.
    /// </summary>
    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>Hook for copies: fields are copied shallowly, then this runs on the copy.</summary>
    protected virtual void OnCloned(Component original) { }

    internal Component CloneFor(GameObject target)
    {
        var copy = (Component)MemberwiseClone();
        copy.owner = target;
        copy.awoken = false;
        copy.started = false;
        copy.startQueued = false;
        copy.enabledCalled = false;
        copy.destroyed = false;
        copy.updateSlot = -1;
        return copy;
    }

    internal void RunOnCloned(Component original) => OnCloned(original);

    // Routines ---------------------------------------------------------------------------------

    /// <summary>Starts a routine owned by this object: it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator<Wait> routine) => GameEngine.Require().routines.Start(this, routine);

    public void StopRoutine(Routine routine) => routine?.Stop();

    /// <summary>Stops every routine this component started.</summary>
    public void StopAllRoutines() => owner?.engine?.routines.StopAllOf(this);

    /// <summary>Calls <paramref name="call"/> after <paramref name="seconds"/> of game time, as a routine of this object.</summary>
    public Routine Invoke(Action call, float seconds)
    {
        if (call == null) throw new ArgumentNullException(nameof(call));
        return StartRoutine(Delayed(call, seconds));
    }

    static IEnumerator<Wait> Delayed(Action call, float seconds)
    {
        yield return Wait.Seconds(seconds);
        call();
    }

    /// <summary>
    /// From any thread (an SDK's callback): runs <paramref name="work"/> on the main thread at the
    /// frame's callback point, unless this component is gone by then, in which case nothing happens.
    /// </summary>
    public void RunOnMainThread(Action work)
    {
        var engine = owner?.engine;
        if (engine == null || work == null) return;
        engine.RunOnMainThread(() =>
        {
            if (destroyed || owner == null || owner.isDestroyed) return;
            work();
        });
    }

    // Lookup helpers -------------------------------------------------------------------------------

    public T? GetComponent<T>() where T : class => owner.GetComponent<T>();
    public T? GetComponentInChildren<T>() where T : class => owner.GetComponentInChildren<T>();
    public T? GetComponentInParent<T>() where T : class => owner.GetComponentInParent<T>();
    public bool CompareTag(string t) => owner.CompareTag(t);

    public override string ToString() => $"{owner?.name} ({GetType().Name})";
}
