using System.Numerics;
using GearSort.Content;
using GearSort.Platform;

namespace GearSort.Cli.Simulation;

/// <summary>What a monkey run did, and what it checked.</summary>
public sealed class MonkeyStats
{
    public long Frames;
    public double GameSeconds;
    public long Checks;
    public int Turns;
    public int Wins, Losses;
    public int Scenes;
    /// <summary>Scene changes by the restart control, by a level chosen in the list, and after a result.</summary>
    public int Restarts, LevelsChosen, AfterResult;
    public int SettingsOpened, ListsOpened;
    public int Actions, ButtonsPressed, KeysPressed, OffWindowEvents, OneFrameTaps, Resizes;
    public int Completions, Pops;
    /// <summary>Frames whose checks ran while the board was sorting or plates were moving.</summary>
    public long ChecksOnBusyBoard;
    public readonly HashSet<int> LevelsPlayed = new();
    /// <summary>Actions taken, by kind (<see cref="Monkey.ActionKinds"/>).</summary>
    public readonly Dictionary<string, int> ActionsByKind = new();

    public int LevelsEnded => Wins + Losses;
}

/// <summary>A broken rule, with what it takes to see it again.</summary>
public sealed class MonkeyFailure
{
    public string Rule;
    public int Seed;
    public long Frame;
    public double GameSeconds;
    public int Level;
    public IReadOnlyList<string> LastActions;

    public override string ToString() =>
        $"{Rule} (seed {Seed}, frame {Frame}, game time {GameSeconds:0.00} s, level {Level}; last actions: {string.Join(", ", LastActions)})";
}

/// <summary>
/// Plays the real game headless with long streams of random input: drops into columns, presses, drags and
/// releases anywhere on and off the window, taps inside one frame, the controls and popups, the level list,
/// the keyboard, now and then a resized window. After every frame the board's invariants are checked.
/// Everything follows from the seed, so a failure is seen again by running the same seed.
/// </summary>
public sealed class Monkey
{
    public readonly HeadlessHost Host;
    public readonly BoardInvariants Invariants = new();
    public readonly MonkeyStats Stats = new();
    public readonly int Seed;
    /// <summary>Raised after each plate placed on the board.</summary>
    public event Action<Monkey> Turn;
    /// <summary>Runs after every frame, before its checks (for tracing a failure).</summary>
    public Action<Monkey> AfterFrame;
    /// <summary>Whether the window may change size now and then.</summary>
    public bool Resizing = true;

    /// <summary>Every kind of action the monkey takes.</summary>
    public static readonly IReadOnlyList<string> ActionKinds =
        new[] { "drop", "careless drop", "wander", "one-frame tap", "flurry", "press", "key", "scroll", "resize", "wait for rest", "wait" };

    readonly Random rng;
    readonly IBot greedy = new GreedyBot(), random = new RandomBot();
    readonly Queue<string> recent = new();
    string pendingCause;
    /// <summary>Length of the frames of this action; 0 for the host's 1/60 s.</summary>
    float frameTime;
    bool wasChanging;
    Scene scene;
    MonkeyFailure failure;

    sealed class Stop : Exception { }

    public Monkey(GameContent content, int seed, int firstLevel = 0)
    {
        Seed = seed;
        rng = new Random(seed * 7919 + 17);
        Host = new HeadlessHost(seed);
        // Nothing listens headless: keep no record of sounds, as the desktop keeps none.
        Host.Engine.Audio = new SilentAudio();
        GameScene.Install(Host.Engine, content);
        int levels = content.Levels.Count;
        Host.Engine.Prefs.SetInt("SelectedLevelIndex", firstLevel > 0 ? firstLevel : 1 + rng.Next(Math.Max(1, levels)));
        Host.Engine.Prefs.SetInt("FtueDone", rng.Next(2));
        StartCard.MarkAllSeen(Host.Engine.Prefs, content.Journey);
        Invariants.Dropped += () => { Stats.Turns++; Turn?.Invoke(this); };
    }

    /// <summary>Plays until the game time or the turns are reached; null when every check held.</summary>
    public MonkeyFailure Run(double gameSeconds, int maxTurns = int.MaxValue)
    {
        if (failure != null) return failure;
        try
        {
            if (scene == null)
            {
                Host.Load(GameScene.Name);
                Frame();
            }
            while (Host.Time < gameSeconds && Stats.Turns < maxTurns) Act();
        }
        catch (Stop) { }
        Stats.GameSeconds = Host.Time;
        return failure;
    }

    /// <summary>Ends the world: destroys everything, as leaving the game does.</summary>
    public void Shutdown() => Host.Engine.Shutdown();

    // ------------------------------------------------------------------ frames and checks

    void Frame()
    {
        try
        {
            // Now and then a step of an odd length (the window's are always 1/60 s): the board's rules must hold whatever a step lasts.
            if (frameTime > 0) { Host.Engine.MakeCurrent(); Host.Engine.Step(frameTime); }
            else Host.Frame();
        }
        catch (Exception e)
        {
            var at = e.StackTrace?.Split('\n').FirstOrDefault()?.Trim() ?? "";
            Fail($"{e.GetType().Name}: {e.Message} {at}".Trim());
        }
        Stats.Frames++;
        AfterFrame?.Invoke(this);
        bool changing = SceneTransition.Busy;
        if (changing && !wasChanging)
            pendingCause = Host.Engine.EventSystem.LastHit?.GetComponentInParent<Button>()?.name;
        wasChanging = changing;
        var s = Host.Engine.ActiveScene;
        if (!ReferenceEquals(s, scene))
        {
            if (scene != null) CountSceneChange();
            scene = s;
            Stats.Scenes++;
            Stats.LevelsPlayed.Add(GameManager.selectedIndex);
        }
        var gm = GameManager.Instance;
        var rule = Invariants.Check(gm);
        if (EngineObject.Alive(gm) && gm.IsBoardActive) Stats.ChecksOnBusyBoard++;
        Stats.Checks = Invariants.Checks;
        Stats.Wins = Invariants.Wins;
        Stats.Losses = Invariants.Losses;
        Stats.Completions = (int)Invariants.Completions;
        Stats.Pops = (int)Invariants.Pops;
        if (rule != null) Fail(rule);
    }

    void Frames(int n) { for (int i = 0; i < n; i++) Frame(); }

    void Fail(string rule)
    {
        failure = new MonkeyFailure
        {
            Rule = rule, Seed = Seed, Frame = Stats.Frames, GameSeconds = Host.Time,
            Level = GameManager.selectedIndex, LastActions = recent.ToList(),
        };
        throw new Stop();
    }

    void CountSceneChange()
    {
        switch (pendingCause)
        {
            case "RestartButton": Stats.Restarts++; break;
            case "NextButton": case "RetryButton": Stats.AfterResult++; break;
            default: if (pendingCause != null && pendingCause.StartsWith("Level ")) Stats.LevelsChosen++; break;
        }
        pendingCause = null;
    }

    void Note(string kind, string action)
    {
        Stats.Actions++;
        Stats.ActionsByKind[kind] = Stats.ActionsByKind.GetValueOrDefault(kind) + 1;
        recent.Enqueue(action);
        while (recent.Count > 12) recent.Dequeue();
    }

    // ------------------------------------------------------------------ actions

    void Act()
    {
        var gm = GameManager.Instance;
        int pace = rng.Next(40);
        frameTime = pace == 0 ? 0.1f : pace == 1 ? 1f / 144f : pace == 2 ? (float)(0.02 + rng.NextDouble() * 0.08) : 0f;
        bool resultUp = Host.Engine.Find<ResultPopup>() != null;
        bool listUp = Host.Engine.Find<LevelSelector>() != null;
        int roll = rng.Next(100);
        if ((resultUp || listUp) && roll < 30) { PressButton(preferPopup: true); return; }
        // Nobody tries to place a plate through the level list on purpose; a careless hand still may.
        if (roll < 42) { if (listUp) PressButton(preferPopup: true); else Drop(gm, sensible: true); return; }
        if (roll < 52) { Drop(gm, sensible: false); return; }
        if (roll < 60) { Wander(); return; }
        if (roll < 67) { TapInOneFrame(); return; }
        if (roll < 70) { Flurry(); return; }
        if (roll < 78) { PressButton(preferPopup: false); return; }
        if (roll < 84) { PressKey(); return; }
        if (roll < 86) { Scroll(); return; }
        if (roll < 87 && Resizing) { Resize(); return; }
        Wait(gm);
    }

    /// <summary>A popup holds game time: the board cannot come to rest until a hand closes it, so waiting for that is no use.</summary>
    bool Held => Host.Engine.Clock.IsPaused;

    int W => Host.Engine.ScreenWidth;
    int H => Host.Engine.ScreenHeight;

    /// <summary>Anywhere, and now and then off the window: negative or beyond its size.</summary>
    Vector2 AnyPoint()
    {
        if (rng.Next(6) == 0)
        {
            Stats.OffWindowEvents++;
            return new Vector2(rng.Next(-3 * W, 4 * W), rng.Next(-3 * H, 4 * H));
        }
        return new Vector2((float)rng.NextDouble() * W, (float)rng.NextDouble() * H);
    }

    /// <summary>A plate taken and let go over a column, as a player does; or a careless drop anywhere below the band.</summary>
    void Drop(GameManager gm, bool sensible)
    {
        if (!EngineObject.Alive(gm) || gm.gridNodes.Count == 0 || Camera.main == null) { Wait(gm); return; }
        var table = gm.gearTable;
        // A player waits for the plate: a careless hand does not.
        if (sensible)
            for (int i = 0; i < 60 * 20 && !GameManager.GameFinished && !Held && (gm.IsBoardActive || !EngineObject.Alive(table) || table.CurrentGearBox == null); i++)
                Frame();
        if (!EngineObject.Alive(gm)) return;
        int column;
        if (sensible && EngineObject.Alive(table) && table.CurrentGearBox != null)
            column = (rng.Next(2) == 0 ? greedy : random).Choose(gm, table.CurrentGearBox, rng);
        else column = rng.Next((int)gm.gridLevels.X);
        if (column < 0) column = rng.Next((int)gm.gridLevels.X);
        float x = ColumnX(gm, column) + (float)(rng.NextDouble() - 0.5) * 20f;
        float lowY = H * 0.05f, highY = BandY(gm);
        var start = sensible
            ? new Vector2(x, lowY + (float)rng.NextDouble() * Math.Max(1f, highY - lowY))
            : AnyPoint();
        Note(sensible ? "drop" : "careless drop", sensible ? $"drop into column {column}" : $"drop from {Fmt(start)}");
        Host.Press(start);
        Frame();
        int steps = 1 + rng.Next(8);
        var end = sensible ? new Vector2(x, start.Y) : (rng.Next(2) == 0 ? AnyPoint() : new Vector2(x, start.Y));
        for (int i = 1; i <= steps; i++)
        {
            Host.Move(Vector2.Lerp(start, end, i / (float)steps));
            Frames(1 + rng.Next(2));
        }
        Frames(rng.Next(4));
        Host.Release(end);
        Frames(1 + rng.Next(3));
    }

    /// <summary>A press, a wander anywhere (over the band, the controls, off the window), and a release anywhere.</summary>
    void Wander()
    {
        var p = AnyPoint();
        Note("wander", $"wander from {Fmt(p)}");
        Host.Press(p);
        Frame();
        int steps = rng.Next(20);
        for (int i = 0; i < steps; i++)
        {
            p = rng.Next(3) == 0 ? AnyPoint() : p + new Vector2(rng.Next(-80, 81), rng.Next(-80, 81));
            Host.Move(p);
            Frames(rng.Next(3));
        }
        if (rng.Next(8) == 0) { Frames(60 + rng.Next(120)); }
        Host.Release(rng.Next(3) == 0 ? AnyPoint() : p);
        Frames(1 + rng.Next(3));
    }

    /// <summary>A press and its release inside one frame, anywhere or on a control.</summary>
    void TapInOneFrame()
    {
        var control = rng.Next(3) == 0 ? ChooseControl(preferPopup: false) : null;
        var p = control != null ? Inside(control) : AnyPoint();
        Note("one-frame tap", $"one-frame tap at {Fmt(p)}");
        Stats.OneFrameTaps++;
        Host.Press(p);
        Host.Release(p);
        Frames(1 + rng.Next(3));
    }

    /// <summary>Many pointer events queued for one frame: presses, moves and releases in any order.</summary>
    void Flurry()
    {
        int n = 2 + rng.Next(8);
        Note("flurry", $"flurry of {n} events");
        for (int i = 0; i < n; i++)
        {
            var p = AnyPoint();
            switch (rng.Next(3))
            {
                case 0: Host.Press(p); break;
                case 1: Host.Move(p); break;
                default: Host.Release(p); break;
            }
        }
        Frames(1 + rng.Next(4));
        if (rng.Next(2) == 0) { Host.Release(AnyPoint()); Frame(); }
    }

    List<Button> Controls() => Host.Engine.FindAll<Button>().Where(b => b.isActiveAndEnabled && b.GetComponent<RectTransform>() != null).ToList();

    Vector2 Inside(Button b)
    {
        var (c, s) = b.GetComponent<RectTransform>().ScreenRect;
        return c + new Vector2((float)(rng.NextDouble() - 0.5) * s.X * 0.9f, (float)(rng.NextDouble() - 0.5) * s.Y * 0.9f);
    }

    /// <summary>A tap on one of the controls on screen.</summary>
    void PressButton(bool preferPopup)
    {
        var chosen = ChooseControl(preferPopup);
        if (chosen == null) { Wait(GameManager.Instance); return; }

        Note("press", $"press {chosen.name}");
        Stats.ButtonsPressed++;
        bool settingsBefore = Host.Engine.Find<SettingsPopup>() != null, listBefore = Host.Engine.Find<LevelSelector>() != null;
        var p = Inside(chosen);
        Host.Press(p);
        Frames(rng.Next(4));
        Host.Release(p);
        Frame();
        if (!settingsBefore && Host.Engine.Find<SettingsPopup>() != null) Stats.SettingsOpened++;
        if (!listBefore && Host.Engine.Find<LevelSelector>() != null) Stats.ListsOpened++;
        Frames(rng.Next(20));
    }

    /// <summary>One of the controls on screen; restarts and the level list are rare, so levels get played to their end.</summary>
    Button ChooseControl(bool preferPopup)
    {
        var controls = Controls();
        if (controls.Count == 0) return null;
        double Weight(Button b) => b.name switch
        {
            "RestartButton" => 0.03,
            "LevelsButton" => 0.1,
            "NextButton" or "RetryButton" => preferPopup ? 20 : 1,
            "Close" => preferPopup ? 3 : 1,
            _ when b.name.StartsWith("Level ") => preferPopup ? 0.1 : 0.02,
            _ => 1,
        };
        double total = controls.Sum(Weight), pick = rng.NextDouble() * total;
        var chosen = controls[^1];
        foreach (var b in controls) { pick -= Weight(b); if (pick <= 0) { chosen = b; break; } }
        return chosen;
    }

    static readonly Key[] Keys = { Platform.Key.Left, Platform.Key.Right, Platform.Key.Space, Platform.Key.Enter, Platform.Key.Escape };

    void PressKey()
    {
        var k = Keys[rng.Next(Keys.Length)];
        Note("key", $"key {k}");
        Stats.KeysPressed++;
        bool settingsBefore = Host.Engine.Find<SettingsPopup>() != null;
        Host.KeyDown(k);
        Frames(1 + rng.Next(3));
        Host.KeyUp(k);
        Frames(1 + rng.Next(3));
        if (!settingsBefore && Host.Engine.Find<SettingsPopup>() != null) Stats.SettingsOpened++;
    }

    void Scroll()
    {
        var p = AnyPoint();
        Note("scroll", "scroll");
        Host.Move(p);
        Host.Engine.Input.Scroll((float)(rng.NextDouble() * 6 - 3));
        Frames(1 + rng.Next(3));
    }

    static readonly (int w, int h)[] Sizes = { (Design.Width, Design.Height), (720, 1280), (960, 540), (400, 900), (1080, 1920), (300, 300) };

    void Resize()
    {
        var (w, h) = Sizes[rng.Next(Sizes.Length)];
        Note("resize", $"window {w}x{h}");
        Stats.Resizes++;
        Host.Engine.ScreenWidth = w;
        Host.Engine.ScreenHeight = h;
        Frames(1 + rng.Next(3));
    }

    /// <summary>Hands off for a while, or until the board has come to rest.</summary>
    void Wait(GameManager gm)
    {
        if (rng.Next(2) == 0 && EngineObject.Alive(gm))
        {
            Note("wait for rest", "wait for rest");
            for (int i = 0; i < 60 * 30 && (gm.IsBoardActive || gm.gearTable?.CurrentGearBox == null) && !GameManager.GameFinished && !Held; i++) Frame();
            return;
        }
        int n = 5 + rng.Next(120);
        Note("wait", $"wait {n} frames");
        Frames(n);
    }

    // ------------------------------------------------------------------ where things are on screen

    static float ColumnX(GameManager gm, int column)
    {
        var cell = gm.GetNodeByCord(new Vector2(column, 0));
        if (cell == null || Camera.main == null) return 0f;
        return Camera.main.WorldToScreenPoint(cell.transform.position).X;
    }

    /// <summary>The screen height of the interface band's lower edge: a held pointer above it is ignored.</summary>
    float BandY(GameManager gm)
    {
        var player = EngineObject.Alive(gm) ? gm._GearPlayer : null;
        return player != null && player.UIReferance != null ? player.UIReferance.transform.position.Y - 1f : H * 0.6f;
    }

    static string Fmt(Vector2 p) => $"({p.X:0}, {p.Y:0})";
}

/// <summary>Plays nothing and keeps nothing.</summary>
public sealed class SilentAudio : IAudioBackend
{
    public float ListenerVolume { get; set; } = 1f;
    public bool MusicOn { get; set; }
    public void PlayOneShot(AudioClip clip, float volumeScale) { }
}
