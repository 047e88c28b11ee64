using System.Collections.Generic;
using System.Numerics;

namespace TapTrials.Engine;

/// <summary>
/// A thing in a scene: a transform, a tag and a list of components. Objects made outside a
/// running scene build (or with <see cref="CreateTemplate"/>) are templates: they take part in no
/// frame and are only copied with <see cref="Instantiate(GameObject, Transform)"/>.
/// </summary>
public sealed class GameObject
{
    public string name;
    public string tag = "Untagged";
    public readonly Transform transform;
    internal readonly List<Component> components = new(4);
    // Null for a template.
    internal GameEngine? engine;
    internal Scene? scene;
    internal bool activeSelfFlag = true;
    internal bool activeInHierarchyFlag;
    internal bool destroyQueued;
    internal bool destroyed;
    internal int order;

    /// <summary>Creates an object in the active scene of the running engine (or a template when none runs).</summary>
    public GameObject(string name = "GameObject")
    {
        this.name = name;
        transform = new Transform(this);
        var e = GameEngine.Current;
        if (e != null && e.scenes.targetForNewObjects != null)
            e.Register(this, e.scenes.targetForNewObjects);
    }

    GameObject(string name, bool template)
    {
        this.name = name;
        transform = new Transform(this);
    }

    /// <summary>An object that belongs to no scene: a template for copies.</summary>
    public static GameObject CreateTemplate(string name) => new(name, true);

    public bool activeSelf => activeSelfFlag;
    public bool activeInHierarchy => activeInHierarchyFlag;
    public bool isDestroyed => destroyed || destroyQueued;
    public bool isTemplate => scene == null;
    public Scene? Scene => scene;
    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelfFlag == value) return;
        activeSelfFlag = value;
        if (engine != null) engine.RefreshActive(this);
    }

    public bool CompareTag(string t) => tag == t;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>Adds a component made by the caller (used when a component needs constructor values).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        AttachComponent(component);
        return component;
    }

    void AttachComponent(Component c)
    {
        if (c.owner != null) throw new InvalidOperationException("Component already belongs to an object.");
        c.owner = this;
        components.Add(c);
        engine?.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchyFlag && !isTemplate) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Finds a descendant by name, depth first (inactive ones included).</summary>
    public GameObject? FindChild(string childName)
    {
        foreach (var child in transform.children)
        {
            if (child.gameObject.name == childName) return child.gameObject;
            var deeper = child.gameObject.FindChild(childName);
            if (deeper != null) return deeper;
        }
        return null;
    }

    // Statics ----------------------------------------------------------------------------------

    /// <summary>Destroys the object (and its children) at the end of this frame, or after <paramref name="delaySeconds"/> of game time.</summary>
    public static void Destroy(GameObject? obj, float delaySeconds = 0f)
    {
        if (obj == null || obj.isDestroyed) return;
        if (obj.engine == null) { obj.destroyed = true; return; }
        obj.engine.QueueDestroy(obj, delaySeconds);
    }

    /// <summary>Removes one component at the end of this frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component.destroyed) return;
        var e = component.owner?.engine;
        if (e == null) { component.destroyed = true; component.owner?.components.Remove(component); return; }
        e.QueueDestroy(component);
    }

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        var e = obj.engine ?? throw new InvalidOperationException("Object is not in a scene.");
        e.scenes.MoveToPersistent(obj);
    }

    /// <summary>Copies a template or a live object into the active scene, under <paramref name="parent"/> if given.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null)
    {
        var e = GameEngine.Require();
        return e.Instantiate(original, parent, null, null);
    }

    public static GameObject Instantiate(GameObject original, Vector3 position, float rotationZ, Transform? parent = null)
    {
        var e = GameEngine.Require();
        return e.Instantiate(original, parent, position, rotationZ);
    }

    /// <summary>First active object with this name in the loaded scenes.</summary>
    public static GameObject? Find(string objectName) => GameEngine.Require().FindObject(objectName);

    public static GameObject? FindWithTag(string t) => GameEngine.Require().FindObjectWithTag(t);

    public static T? FindObjectOfType<T>() where T : class => GameEngine.Require().FindObjectOfType<T>();

    public override string ToString() => name;
}
