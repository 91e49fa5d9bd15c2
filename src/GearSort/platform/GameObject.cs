#nullable enable
using System.Numerics;

namespace GearSort.Platform;

/// <summary>A scene object: a name, tag and layer, a transform, components, and an active switch.</summary>
public sealed class GameObject : EngineObject
{
    public string tag = "Untagged";
    public int layer;
    public readonly Transform transform;
    internal readonly List<Component> components = new();
    bool _activeSelf = true;
    /// <summary>The scene the object belongs to; none for an object made with no current world.</summary>
    internal Scene? scene;
    internal bool dontDestroyOnLoad;
    /// <summary>The world the object was made in; none when no world was current (an object only a test holds).</summary>
    internal Engine? world;
    /// <summary>True while a template builder fills the object; components wake once it is done.</summary>
    internal bool constructing;

    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        this.name = name;
        transform = new Transform(this);
        var world = Engine.Current;
        scene = world?.ActiveScene;
        if (parent != null) { transform.SetParent(parent, false); scene = parent.gameObject.scene; constructing = parent.gameObject.constructing; }
        world?.Register(this);
    }

    public bool activeSelf => _activeSelf;

    // The answer of activeInHierarchy, good while the world's hierarchy has not changed since it was worked out.
    int activeVersion = -1;
    bool activeCached;

    public bool activeInHierarchy
    {
        get
        {
            var w = world;
            if (w != null && activeVersion == w.hierarchyVersion) return activeCached;
            var p = transform.parent;
            bool active = _activeSelf && !destroyed && (p == null || p.gameObject.activeInHierarchy);
            if (w != null) { activeCached = active; activeVersion = w.hierarchyVersion; }
            return active;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        HierarchyChanged();
        if (value && !constructing) world?.WakeHierarchy(this);
    }

    void HierarchyChanged() { if (world != null) world.hierarchyVersion++; }

    internal void OnParentChanged()
    {
        HierarchyChanged();
        if (transform.parent != null) scene = transform.parent.gameObject.scene;
        if (!constructing && activeInHierarchy) world?.WakeHierarchy(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Component c) { AttachComponent(c); return c; }

    /// <summary>Changes whenever a component is added to the object or destroyed on it, so that a reader that keeps
    /// the object's components (the renderer) knows when to look them up again.</summary>
    public int componentsVersion { get; private set; }

    /// <summary>The renderer's own record of the components it draws, kept with the object and checked against
    /// <see cref="componentsVersion"/>; the game never reads it.</summary>
    public object? renderCache;

    internal void ComponentsChanged() => componentsVersion++;

    void AttachComponent(Component c)
    {
        c.gameObject = this;
        components.Add(c);
        componentsVersion++;
        // The object's own world, whichever is current: a component never joins another.
        world?.RegisterComponent(c);
        if (!constructing && activeInHierarchy) world?.Wake(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (!c.destroyed && c is T t) return t;
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        foreach (var c in components) if (!c.destroyed && c is T t) yield return t;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = true) where T : class
    {
        foreach (var c in GetComponentsInChildren<T>(includeInactive)) return c;
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = true) where T : class
    {
        var result = new List<T>();
        Collect(transform, result, includeInactive);
        return result;
    }

    static void Collect<T>(Transform t, List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !t.gameObject._activeSelf) return;
        foreach (var c in t.gameObject.components) if (!c.destroyed && c is T x) into.Add(x);
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i), into, includeInactive);
    }

    public bool CompareTag(string t) => tag == t;

    /// <summary>Destroys the object, its components and all its children at once.</summary>
    public static void Destroy(GameObject go)
    {
        if (!Alive(go)) return;
        go.DestroyRecursive();
        go.transform.DetachFromParentList();
    }

    public static void Destroy(Component c)
    {
        if (c is null || c.destroyed) return;
        c.DestroyNow();
    }

    void DestroyRecursive()
    {
        if (destroyed) return;
        for (int i = transform.childCount - 1; i >= 0; i--) transform.GetChild(i).gameObject.DestroyRecursive();
        foreach (var c in components.ToArray()) c.DestroyNow();
        destroyed = true;
        HierarchyChanged();
        world?.Unregister(this);
    }

    public static void DontDestroyOnLoad(GameObject go) { go.transform.root.gameObject.dontDestroyOnLoad = true; }

    /// <summary>Clones a template at a world placement, optionally under a parent (world placement kept).</summary>
    public static GameObject Instantiate(Prefab prefab, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var go = prefab.Build();
        go.transform.position = position;
        go.transform.rotation = rotation;
        if (parent != null) go.transform.SetParent(parent, true);
        go.world?.FinishConstruction(go);
        return go;
    }

    public static GameObject Instantiate(Prefab prefab, Transform? parent = null)
    {
        var go = prefab.Build();
        if (parent != null) go.transform.SetParent(parent, false);
        go.world?.FinishConstruction(go);
        return go;
    }

    public static T Instantiate<T>(Prefab<T> prefab, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
        => prefab.Root(Instantiate((Prefab)prefab, position, rotation, parent));

    public static T Instantiate<T>(Prefab<T> prefab, Transform? parent = null) where T : Component
        => prefab.Root(Instantiate((Prefab)prefab, parent));

    public static GameObject? Find(string objectName) => Engine.Current?.FindObject(objectName);
}

/// <summary>An object template: a builder that makes a fresh object each time it is cloned.</summary>
public class Prefab
{
    public readonly string name;
    readonly Action<GameObject> build;

    public Prefab(string name, Action<GameObject> build) { this.name = name; this.build = build; }

    /// <summary>Builds an unplaced copy whose components have not woken yet.</summary>
    internal GameObject Build()
    {
        var go = new GameObject(name) { constructing = true };
        build(go);
        return go;
    }
}

/// <summary>A template whose root carries a component of type T.</summary>
public sealed class Prefab<T> : Prefab where T : Component
{
    public Prefab(string name, Action<GameObject> build) : base(name, build) { }

    /// <summary>The component a copy's root carries; a builder that did not add it is a fault in the template.</summary>
    internal T Root(GameObject copy) =>
        copy.GetComponent<T>() ?? throw new InvalidOperationException($"the template {name} made no {typeof(T).Name} on its root");
}
