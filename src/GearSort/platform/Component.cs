#nullable enable
using System.Collections;
using System.Numerics;

namespace GearSort.Platform;

/// <summary>
/// Behaviour attached to a scene object. Life cycle: Awake on creation, Start when first active
/// (before its first frame), Update every frame, FixedUpdate every physics step, LateUpdate after
/// the frame's sequences and tweens, OnDestroy when destroyed.
/// </summary>
public abstract class Component : EngineObject
{
    // Set by AddComponent before any game code sees the component.
    public GameObject gameObject { get; internal set; } = null!;
    public Transform transform => gameObject.transform;
    /// <summary>The world this component's object belongs to: its clock, input, save and shared state.</summary>
    public Engine World => gameObject.world ?? throw new InvalidOperationException($"{GetType().Name} of {gameObject.name} belongs to no world: it was made with none current");
    public bool enabled = true;
    internal bool awoken, started;
    internal int order;
    internal readonly List<Coroutine> coroutines = new();

    public new string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    public bool isActiveAndEnabled => enabled && !destroyed && gameObject.activeInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public T? GetComponentInChildren<T>() where T : class => gameObject.GetComponentInChildren<T>();
    public List<T> GetComponentsInChildren<T>() where T : class => gameObject.GetComponentsInChildren<T>();

    /// <summary>Starts a timed sequence owned by this component; its first step runs before this returns.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        var co = new Coroutine(this, routine);
        coroutines.Add(co);
        Engine.Required.Scheduler.Start(co);
        return co;
    }

    public void StopCoroutine(Coroutine co) => co?.Stop();

    public void StopAllCoroutines()
    {
        foreach (var c in coroutines.ToArray()) c.Stop();
        coroutines.Clear();
    }

    internal void DestroyNow()
    {
        if (destroyed) return;
        if (gameObject?.world is { } world) world.destroyedSinceCompact = true;
        StopAllCoroutines();
        try { if (awoken) OnDestroy(); }
        finally { destroyed = true; gameObject?.ComponentsChanged(); }
    }

    public static GameObject Instantiate(Prefab prefab, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        GameObject.Instantiate(prefab, position, rotation, parent);

    public static void Destroy(GameObject go) => GameObject.Destroy(go);
}

/// <summary>
/// A component whose picture changes from step to step on its own (a pulse, a wiggle, a count running up):
/// while it says so the world is not at rest, and the window keeps stepping and drawing.
/// </summary>
public interface IAnimating
{
    bool Animating { get; }
}
