namespace GearSort.Platform;

/// <summary>
/// The running world: objects and components, the clock, input, tweens, timed sequences, physics and services.
/// One frame (<see cref="Step"/>): pending scene load; input; interface events; starts; physics steps
/// (FixedUpdate) at the fixed rate; Update; tweens; timed sequences; LateUpdate; end-of-frame sequences.
/// </summary>
public sealed class Engine
{
    public static Engine Current { get; private set; }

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
    public Action<HapticPulse> HapticsOutput;
    public int ScreenWidth = 540, ScreenHeight = 960;
    /// <summary>Development shortcuts on the keyboard act only when this is set.</summary>
    public bool DevKeys;
    public TextWriter Errors = Console.Error;

    readonly List<GameObject> objects = new();
    readonly List<Component> components = new();
    readonly List<Component> pendingStart = new();
    int componentOrder;
    internal bool building;
    public Scene ActiveScene { get; private set; } = new Scene("Untitled");
    AsyncOperation pendingLoad;

    public Engine(int? seed = null)
    {
        Scheduler = new CoroutineScheduler(this);
        Random = new GameRandom(seed ?? System.Random.Shared.Next());
        Current = this;
    }

    /// <summary>Makes this world the one that the static shortcuts reach.</summary>
    public void MakeCurrent() => Current = this;

    public IReadOnlyList<GameObject> Objects => objects;
    public int CoroutineCount => Scheduler.Count;

    /// <summary>Components running timed sequences, each with the place of its oldest one in the order they resume.</summary>
    internal Dictionary<Component, int> CoroutineOwnersInOrder() => Scheduler.OwnersInOrder();

    internal void Register(GameObject go)
    {
        if (building) go.constructing = true;
        objects.Add(go);
    }

    internal void Unregister(GameObject go) { }

    internal void RegisterComponent(Component c)
    {
        c.order = componentOrder++;
        components.Add(c);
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
        foreach (var c in components) if (!c.destroyed && c is T t) yield return t;
    }

    public T Find<T>() where T : class => FindAll<T>().FirstOrDefault();

    public GameObject FindObject(string name) => objects.FirstOrDefault(o => !o.destroyed && o.name == name && o.activeInHierarchy);

    internal IEnumerable<Collider> Colliders() => FindAll<Collider>();
    internal IEnumerable<Canvas> Canvases() => FindAll<Canvas>().Where(c => c.transform.parent == null);

    public Camera MainCamera
    {
        get
        {
            foreach (var c in components)
                if (!c.destroyed && c is Camera cam && cam.gameObject.activeInHierarchy && cam.gameObject.tag == "MainCamera") return cam;
            return null;
        }
    }

    /// <summary>Replaces the current scene with a freshly built one at once.</summary>
    public void LoadScene(string name)
    {
        var build = Scenes.Get(name);
        foreach (var go in objects.ToArray())
            if (!go.destroyed && go.transform.parent == null && !go.dontDestroyOnLoad) GameObject.Destroy(go);
        ActiveScene = new Scene(name);
        EventSystem.Reset();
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
    }

    public AsyncOperation LoadSceneAsync(string name)
    {
        Scenes.Get(name);
        pendingLoad = new AsyncOperation { sceneName = name };
        return pendingLoad;
    }

    void RunStarts()
    {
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

    /// <summary>Runs one frame of the given real duration.</summary>
    public void Step(float realDelta)
    {
        Current = this;
        Clock.Advance(realDelta);
        if (pendingLoad != null)
        {
            var op = pendingLoad;
            pendingLoad = null;
            LoadScene(op.sceneName);
            op.isDone = true;
        }
        Input.BeginFrame();
        foreach (var c in FindAll<Canvas>().ToArray()) if (c.gameObject.activeInHierarchy) c.Layout();
        foreach (var a in FindAll<UIAnchor>().ToArray()) if (a.isActiveAndEnabled) a.Layout();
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
                ForEachStarted(c => c.FixedUpdate());
                StepTriggers();
            }
            finally { Clock.inFixedStep = false; }
        }

        RunStarts();
        ForEachStarted(c => c.Update());
        Tweens.Update(Clock.deltaTime, Clock.unscaledDeltaTime);
        Scheduler.Resume(endOfFrame: false);
        ForEachStarted(c => c.LateUpdate());
        Scheduler.Resume(endOfFrame: true);
        Compact();
    }

    void ForEachStarted(Action<Component> a)
    {
        int n = components.Count;
        for (int i = 0; i < n; i++)
        {
            var c = components[i];
            if (c.started && !c.destroyed && c.enabled && c.gameObject.activeInHierarchy) a(c);
        }
    }

    readonly HashSet<(Collider, Collider)> contacts = new();

    void StepTriggers()
    {
        // Most scenes have no trigger at all: find that out without gathering every collider each step.
        bool anyTrigger = false;
        foreach (var c in Colliders()) if (c.isTrigger && c.isActiveAndEnabled) { anyTrigger = true; break; }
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
        components.RemoveAll(c => c.destroyed);
        objects.RemoveAll(o => o.destroyed);
    }

    /// <summary>Destroys everything, ends all sequences and tweens.</summary>
    public void Shutdown()
    {
        foreach (var go in objects.ToArray()) if (!go.destroyed && go.transform.parent == null) GameObject.Destroy(go);
        Scheduler.Clear();
        Tweens.KillAll();
        Compact();
    }
}
