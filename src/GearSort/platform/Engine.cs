#nullable enable
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace GearSort.Platform;

/// <summary>
/// The running world: objects and components, the clock, input, tweens, timed sequences, physics and services.
/// One frame (<see cref="Step"/>): pending scene load; input; interface events; starts; physics steps
/// (FixedUpdate) at the fixed rate; Update; tweens; timed sequences; LateUpdate; end-of-frame sequences.
/// Every world keeps its own state; the static shortcuts (<see cref="Time"/>, <see cref="PlayerPrefs"/>, the game's
/// singletons) reach the world that is current on the calling thread, so worlds on other threads never meet.
/// </summary>
public sealed class Engine
{
    [ThreadStatic] static Engine? current;

    /// <summary>The world the static shortcuts reach on this thread: the last one made, made current, or stepping.</summary>
    public static Engine? Current => current;

    /// <summary>
    /// The current world, for the statics that stand for one (the clock, input, the save...). Off a world's thread
    /// there is none, and reading one there is a fault in the caller: say so, rather than act on another world.
    /// </summary>
    internal static Engine Required => current ?? throw NoWorld("the current world");

    static InvalidOperationException NoWorld(string what) =>
        new($"{what} was read on a thread with no current world; enter one first (engine.Enter())");

    public readonly GameClock Clock = new();
    public readonly InputState Input = new();
    public readonly TweenEngine Tweens = new();
    internal readonly CoroutineScheduler Scheduler;
    public readonly EventSystem EventSystem = new();
    public readonly ResourceStore Resources = new();
    public readonly SceneRegistry Scenes = new();
    public IAudioBackend Audio = new RecordingAudio();
    public IPreferenceStore Prefs = new MemoryPreferenceStore();
    public IAnalyticsClient Analytics = new RecordingAnalytics();
    public Random Random;
    public bool HapticsEnabled = true;
    public readonly List<HapticPulse> HapticsLog = new();
    /// <summary>Where pulses go on this machine (a gamepad's motors); none when nothing can shake.</summary>
    public Action<HapticPulse>? HapticsOutput;
    public int ScreenWidth = Design.Width, ScreenHeight = Design.Height;
    /// <summary>Development shortcuts on the keyboard act only when this is set.</summary>
    public bool DevKeys;
    public TextWriter Errors = Console.Error;
    /// <summary>Sees every step's input and every scene load: the window's replay recorder.</summary>
    public IStepRecorder? Recorder;
    /// <summary>
    /// Decides in which step work done off the frame (the hint) is taken in; by default as soon as it is done.
    /// A replay takes it in at the step it was taken in when recorded, so a slower machine plays the same game.
    /// </summary>
    public Func<Task, bool>? TakeOffFrameWork;

    readonly List<GameObject> objects = new();
    readonly List<Component> components = new();
    // The components whose type does something each frame or physics step, in creation order: most
    // components (slots, bones, labels) have no per-frame work, and visiting them all is most of a frame.
    readonly List<Component> updaters = new(), fixedUpdaters = new(), lateUpdaters = new();
    // Components by a type that was looked up, in creation order, kept up to date as components come.
    readonly Dictionary<Type, List<Component>> byType = new();
    readonly Dictionary<Type, List<Component>[]> indexesOf = new();
    // Something was destroyed since the registries were last swept.
    internal bool destroyedSinceCompact;
    /// <summary>Counts changes of objects' active switches, parents and lives, so answers worked out from them can be kept.</summary>
    internal int hierarchyVersion;
    readonly List<Component> pendingStart = new();
    int componentOrder;
    internal bool building;
    public Scene ActiveScene { get; private set; } = new Scene("Untitled");
    AsyncOperation? pendingLoad;

    public Engine(int? seed = null)
    {
        Scheduler = new CoroutineScheduler(this);
        Random = new GameRandom(seed ?? System.Random.Shared.Next());
        current = this;
    }

    /// <summary>Makes this world the one that the static shortcuts reach on this thread, until another is.</summary>
    public void MakeCurrent() => current = this;

    /// <summary>Makes this world current until the scope ends, then gives the thread back the world it had.</summary>
    public CurrentScope Enter()
    {
        var previous = current;
        current = this;
        return new CurrentScope(previous);
    }

    public readonly struct CurrentScope : IDisposable
    {
        readonly Engine? previous;
        internal CurrentScope(Engine? previous) { this.previous = previous; }
        public void Dispose() => current = previous;
    }

    readonly WorldSlots slots = new();

    /// <summary>This world's instance of a piece of shared state, made on first use.</summary>
    public T State<T>() where T : class, new() => slots.Get<T>();

    /// <summary>The current world's instance of a piece of shared state; with no world on the thread, a fault.</summary>
    public static T Shared<T>() where T : class, new() =>
        (current ?? throw NoWorld((typeof(T).DeclaringType ?? typeof(T)).Name + "'s shared state")).slots.Get<T>();

    public IReadOnlyList<GameObject> Objects => objects;
    public int CoroutineCount => Scheduler.Count;

    /// <summary>Components running timed sequences, each with the place of its oldest one in the order they resume.</summary>
    internal Dictionary<Component, int> CoroutineOwnersInOrder() => Scheduler.OwnersInOrder();

    internal void Register(GameObject go)
    {
        if (building) go.constructing = true;
        go.world = this;
        objects.Add(go);
    }

    internal void Unregister(GameObject go) => destroyedSinceCompact = true;

    internal void RegisterComponent(Component c)
    {
        c.order = componentOrder++;
        components.Add(c);
        var type = c.GetType();
        var kind = ComponentKind.Of(type);
        if (kind.Update) updaters.Add(c);
        if (kind.FixedUpdate) fixedUpdaters.Add(c);
        if (kind.LateUpdate) lateUpdaters.Add(c);
        if (!indexesOf.TryGetValue(type, out var lists))
        {
            lists = byType.Where(kv => kv.Key.IsAssignableFrom(type)).Select(kv => kv.Value).ToArray();
            indexesOf[type] = lists;
        }
        foreach (var l in lists) l.Add(c);
    }

    /// <summary>The components that are a T (destroyed ones included until the next sweep), in creation order.</summary>
    List<Component> Index(Type t)
    {
        if (byType.TryGetValue(t, out var list)) return list;
        list = new List<Component>();
        foreach (var c in components) if (t.IsInstanceOfType(c)) list.Add(c);
        byType[t] = list;
        indexesOf.Clear();
        return list;
    }

    internal void Wake(Component c)
    {
        if (c.awoken || c.destroyed) return;
        c.awoken = true;
        c.Awake();
        if (!c.destroyed) pendingStart.Add(c);
    }

    internal void WakeHierarchy(GameObject go)
    {
        if (!go.activeInHierarchy) return;
        foreach (var c in go.components.ToArray()) Wake(c);
        for (int i = 0; i < go.transform.childCount; i++)
        {
            var child = go.transform.GetChild(i).gameObject;
            if (child.activeSelf) WakeHierarchy(child);
        }
    }

    /// <summary>Ends template construction: components of active objects wake, in creation order.</summary>
    internal void FinishConstruction(GameObject root)
    {
        var all = new List<GameObject>();
        void Collect(Transform t) { all.Add(t.gameObject); for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i)); }
        Collect(root.transform);
        foreach (var g in all) g.constructing = false;
        var comps = all.SelectMany(g => g.components).OrderBy(c => c.order).ToList();
        foreach (var c in comps) if (c.gameObject.activeInHierarchy) Wake(c);
    }

    public IEnumerable<T> FindAll<T>() where T : class
    {
        foreach (var c in Index(typeof(T))) if (!c.destroyed) yield return Unsafe.As<T>(c);
    }

    public T? Find<T>() where T : class
    {
        foreach (var c in Index(typeof(T))) if (!c.destroyed) return Unsafe.As<T>(c);
        return null;
    }

    public GameObject? FindObject(string name) => objects.FirstOrDefault(o => !o.destroyed && o.name == name && o.activeInHierarchy);

    internal IEnumerable<Collider> Colliders() => FindAll<Collider>();
    internal IEnumerable<Canvas> Canvases() => FindAll<Canvas>().Where(c => c.transform.parent == null);

    public Camera? MainCamera
    {
        get
        {
            foreach (var c in Index(typeof(Camera)))
                if (!c.destroyed && c.gameObject.activeInHierarchy && c.gameObject.tag == "MainCamera") return (Camera)c;
            return null;
        }
    }

    /// <summary>Replaces the current scene with a freshly built one at once.</summary>
    public void LoadScene(string name)
    {
        using var scope = Enter();
        var build = Scenes.Get(name);
        Recorder?.SceneLoading(name);
        foreach (var go in objects.ToArray())
            if (!go.destroyed && go.transform.parent == null && !go.dontDestroyOnLoad) GameObject.Destroy(go);
        ActiveScene = new Scene(name);
        EventSystem.Reset();
        // Whatever held game time belonged to the scene that is gone.
        Clock.ReleaseAll();
        Compact();
        building = true;
        var before = objects.Count;
        try { build(); }
        finally { building = false; }
        var roots = objects.Skip(before).Where(o => !o.destroyed && o.transform.parent == null).ToList();
        // Everything of the scene exists before anything wakes.
        foreach (var o in objects.Skip(before)) o.constructing = false;
        var comps = objects.Skip(before).SelectMany(g => g.components).OrderBy(c => c.order).ToList();
        foreach (var c in comps) if (!c.destroyed && c.gameObject.activeInHierarchy) Wake(c);
        _ = roots;
        Recorder?.SceneLoaded(name);
    }

    public AsyncOperation LoadSceneAsync(string name)
    {
        Scenes.Get(name);
        pendingLoad = new AsyncOperation { sceneName = name };
        return pendingLoad;
    }

    void RunStarts()
    {
        // Components of inactive objects wait here, often for the whole scene: only sort them out when one can start.
        if (!AnyReadyToStart()) return;
        while (pendingStart.Count > 0)
        {
            var batch = pendingStart.ToArray();
            pendingStart.Clear();
            var waiting = new List<Component>();
            foreach (var c in batch.OrderBy(c => c.order))
            {
                if (c.destroyed || c.started) continue;
                if (!c.isActiveAndEnabled) { waiting.Add(c); continue; }
                c.started = true;
                c.Start();
            }
            if (waiting.Count > 0)
            {
                // Inactive components start when they first become active.
                pendingStart.AddRange(waiting);
                if (waiting.Count == batch.Length) break;
            }
        }
    }

    bool AnyReadyToStart()
    {
        foreach (var c in pendingStart) if (c.destroyed || c.started || c.isActiveAndEnabled) return true;
        return false;
    }

    /// <summary>
    /// What would still change the world or its picture without input, or null when it is at rest: then a step
    /// changes nothing and the window may stop stepping and drawing until input arrives. Conservative: a
    /// pending scene or start, queued or held input, a running tween, a sequence that a step would move on, or a component that says it
    /// is animating (<see cref="IAnimating"/>).
    /// </summary>
    public string? Restless()
    {
        if (pendingLoad != null) return "a scene is loading";
        if (AnyReadyToStart()) return "a component is starting";
        if (Input.Queued > 0) return "input is queued";
        if (Input.AnythingHeld) return "a button or key is held";
        foreach (var t in Tweens.All) if (t.IsActive) return $"a tween on {Describe(t.target)}";
        if (Scheduler.FirstRestless() is { } co) return $"a sequence of {Describe(co.owner)}";
        foreach (var c in FindAll<IAnimating>())
            if (c is Component k && k.isActiveAndEnabled && c.Animating) return $"{Describe(k)} is animating";
        return null;
    }

    public bool AtRest => Restless() == null;

    static string Describe(object? o) => o switch
    {
        Component c => $"{c.GetType().Name} of {(c.gameObject != null ? c.gameObject.name : "?")}",
        GameObject g => g.name,
        null => "nothing",
        _ => o.GetType().Name,
    };

    /// <summary>The number of game steps run so far: inputs are recorded and replayed against it.</summary>
    public long StepNumber => Clock.frameCount;

    /// <summary>Runs one game step of <see cref="GameClock.StepTime"/>, as the window and the headless host do.</summary>
    public void Step() => Step(GameClock.StepTime);

    /// <summary>Runs one step of the given duration (tools that stress odd step lengths; play uses <see cref="Step()"/>).</summary>
    public void Step(float realDelta)
    {
        using var scope = Enter();
        Recorder?.StepBegins(realDelta);
        Clock.Advance(realDelta);
        if (pendingLoad != null)
        {
            var op = pendingLoad;
            pendingLoad = null;
            LoadScene(op.sceneName);
            op.isDone = true;
        }
        Input.BeginFrame();
        Recorder?.InputFolded(Input.frameEvents);
        var canvases = Index(typeof(Canvas));
        for (int i = 0, n = canvases.Count; i < n; i++)
        {
            var c = canvases[i];
            if (!c.destroyed && c.gameObject.activeInHierarchy) ((Canvas)c).Layout();
        }
        var anchors = Index(typeof(UIAnchor));
        for (int i = 0, n = anchors.Count; i < n; i++)
        {
            var a = anchors[i];
            if (a.isActiveAndEnabled) ((UIAnchor)a).Layout();
        }
        EventSystem.Process(Input);
        RunStarts();

        Clock.fixedAccumulator += Clock.deltaTime;
        while (Clock.fixedAccumulator + 1e-9 >= Clock.fixedDeltaTime)
        {
            Clock.fixedAccumulator -= Clock.fixedDeltaTime;
            Clock.fixedTimeExact += Clock.fixedDeltaTime;
            Clock.inFixedStep = true;
            try
            {
                RunPhase(fixedUpdaters, Phase.FixedUpdate);
                StepTriggers();
            }
            finally { Clock.inFixedStep = false; }
        }

        RunStarts();
        RunPhase(updaters, Phase.Update);
        Tweens.Update(Clock.deltaTime, Clock.unscaledDeltaTime);
        Scheduler.Resume(endOfFrame: false);
        RunPhase(lateUpdaters, Phase.LateUpdate);
        Scheduler.Resume(endOfFrame: true);
        Compact();
    }

    enum Phase { Update, FixedUpdate, LateUpdate }

    // Components made during the pass wait for the next one.
    static void RunPhase(List<Component> list, Phase phase)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c.started || c.destroyed || !c.enabled || !c.gameObject.activeInHierarchy) continue;
            switch (phase)
            {
                case Phase.Update: c.Update(); break;
                case Phase.FixedUpdate: c.FixedUpdate(); break;
                default: c.LateUpdate(); break;
            }
        }
    }

    readonly HashSet<(Collider, Collider)> contacts = new();

    void StepTriggers()
    {
        // Most scenes have no trigger at all: find that out without gathering every collider each step.
        bool anyTrigger = false;
        var colliders = Index(typeof(Collider));
        foreach (var c in colliders) if (!c.destroyed && ((Collider)c).isTrigger && c.isActiveAndEnabled) { anyTrigger = true; break; }
        if (!anyTrigger) { contacts.Clear(); return; }
        var cols = Colliders().Where(c => c.isActiveAndEnabled).ToList();
        var now = new HashSet<(Collider, Collider)>();
        for (int i = 0; i < cols.Count; i++)
        for (int j = i + 1; j < cols.Count; j++)
        {
            var a = cols[i]; var b = cols[j];
            if (!a.isTrigger && !b.isTrigger) continue;
            var (amin, amax) = a.Bounds; var (bmin, bmax) = b.Bounds;
            bool overlap = amin.X <= bmax.X && amax.X >= bmin.X && amin.Y <= bmax.Y && amax.Y >= bmin.Y && amin.Z <= bmax.Z && amax.Z >= bmin.Z;
            if (!overlap) continue;
            now.Add((a, b));
            if (contacts.Contains((a, b))) continue;
            foreach (var c in a.gameObject.components.ToArray()) if (c.started && !c.destroyed && c.enabled) c.OnTriggerEnter(b);
            foreach (var c in b.gameObject.components.ToArray()) if (c.started && !c.destroyed && c.enabled) c.OnTriggerEnter(a);
        }
        contacts.Clear();
        contacts.UnionWith(now);
    }

    void Compact()
    {
        if (!destroyedSinceCompact) return;
        destroyedSinceCompact = false;
        static bool Gone(Component c) => c.destroyed;
        components.RemoveAll(Gone);
        updaters.RemoveAll(Gone);
        fixedUpdaters.RemoveAll(Gone);
        lateUpdaters.RemoveAll(Gone);
        foreach (var l in byType.Values) l.RemoveAll(Gone);
        objects.RemoveAll(o => o.destroyed);
    }

    /// <summary>Destroys everything, ends all sequences and tweens.</summary>
    public void Shutdown()
    {
        using var scope = Enter();
        foreach (var go in objects.ToArray()) if (!go.destroyed && go.transform.parent == null) GameObject.Destroy(go);
        Scheduler.Clear();
        Tweens.KillAll();
        Compact();
    }
}

/// <summary>Watches a world's steps from outside: what each step folds in, and where scenes begin and end.</summary>
public interface IStepRecorder
{
    /// <summary>A step is about to run, with this real duration; the clock has not moved yet.</summary>
    void StepBegins(float realDelta);
    /// <summary>The events this step folded into its input, in their order.</summary>
    void InputFolded(IReadOnlyList<InputEvent> events);
    /// <summary>A scene is about to replace the current one, whose objects still stand.</summary>
    void SceneLoading(string name);
    /// <summary>The scene has been built and its objects woken.</summary>
    void SceneLoaded(string name);
}

/// <summary>One object per type, held by a world: the game's singletons and shared fields live here.</summary>
sealed class WorldSlots
{
    static int count;
    object[] items = new object[8];

    static class Slot<T> { internal static readonly int Index = Interlocked.Increment(ref count) - 1; }

    public T Get<T>() where T : class, new()
    {
        int i = Slot<T>.Index;
        if (i >= items.Length) Array.Resize(ref items, Math.Max(i + 1, items.Length * 2));
        return (T)(items[i] ??= new T());
    }
}

/// <summary>Which of the per-frame methods a component type overrides; worked out once a type.</summary>
sealed class ComponentKind
{
    public bool Update, FixedUpdate, LateUpdate;

    static readonly ConcurrentDictionary<Type, ComponentKind> kinds = new();

    public static ComponentKind Of(Type t) => kinds.GetOrAdd(t, static t => new ComponentKind
    {
        Update = Overrides(t, nameof(Component.Update)),
        FixedUpdate = Overrides(t, nameof(Component.FixedUpdate)),
        LateUpdate = Overrides(t, nameof(Component.LateUpdate)),
    });

    static bool Overrides(Type t, string method)
    {
        for (var k = t; k != null && k != typeof(Component); k = k.BaseType)
            if (k.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Any(m => m.Name == method && m.GetBaseDefinition().DeclaringType == typeof(Component)))
                return true;
        return false;
    }
}
