using System.Diagnostics;
using System.Numerics;
using GearSort;
using GearSort.Content;
using GearSort.Desktop;
using GearSort.Desktop.Audio;
using GearSort.Desktop.Render;
using GearSort.Platform;
using Raylib_cs;

namespace GearSort.Desktop
{
    public static class GameProgram
    {
        public const string Title = "Gear Sort";

        // An explicit entry point: a program of top-level statements is a global "Program" that would hide the
        // tool's own Program in the tests, which reference both.
        public static int Main(string[] args) => Start(args);

        public static int Start(string[] args)
        {
            var startup = new StartupTimes();
            Options opts;
            try { opts = Options.Parse(args); opts.CheckShots(); }
            catch (OptionException e) { Console.Error.WriteLine($"gearsort: {e.Message}"); return 2; }
            if (opts.Help) { Console.Write(Options.HelpText()); return 0; }
            if (opts.Directive != null) return opts.Directive.Invoke();
            // A start that goes on to a window: the profile pays off there, and would only slow a --help.
            StartupProfile.Begin("window.jitprofile");

            var contentDir = opts.Content != null ? Path.GetFullPath(opts.Content) : ContentLoader.DefaultDirectory;
            if (opts.Content != null && !Directory.Exists(contentDir))
            {
                Console.Error.WriteLine($"gearsort: --content: no folder {opts.Content}");
                return 2;
            }
            startup.Mark("parsing");
            if (opts.CheckScreenshot != null)
            {
                if (!TryLoad(contentDir, out var checkedContent)) return 2;
                return ScreenshotCheck.Run(opts.CheckScreenshot, checkedContent, opts.Level ?? 2);
            }
            // Only a start that opens a window wants the graphics loaded; --help and the like are done by now.
            WindowSystem.Prepare();
            GraphicsPreload.Start();
            // The glyphs are drawn while the save is read and the window opens; only their upload waits for it.
            var glyphs = new Worker<Fonts.Rasterised>("glyphs", Fonts.Rasterise);
            if (opts.Replay != null)
            {
                if (!TryLoad(contentDir, out var replayContent)) return 2;
                startup.Mark("content");
                MoveSearch.WarmUp();
                return PlayBack(opts, replayContent, startup, glyphs);
            }

            var dataDir = DataFolder.Resolve(opts.DataDir);
            // Held until the window closes; two copies on one folder would each save over the other's progress.
            using var claim = DataFolder.Claim(dataDir, out var busy);
            if (claim == null) { Console.Error.WriteLine($"gearsort: {busy}"); return 1; }
            int seed = opts.Seed ?? Random.Shared.Next();
            var prefs = new FilePreferenceStore(dataDir, Console.Error);
            Progress.KeepInRange(prefs);
            Controls.Repair(prefs);
            Progress.NeverGoesBack(prefs);
            var placement = opts.RemembersWindow ? WindowPlacement.Read(prefs) : null;
            startup.Mark("save");
            // The search's code is compiled on a worker of its own, beside the content.
            _ = new Worker<bool>("search warm-up", () => { MoveSearch.WarmUp(); return true; });
            // The content is read and the world built on a thread of its own while the window opens; the window
            // takes the world over once both are ready.
            var world = new Worker<PreparedWorld>("world set-up", () => BuildWorld(opts, contentDir, dataDir, prefs, seed, placement, startup));
            return new Game(world, opts) { Seed = seed, Placement = placement, Prefs = prefs, Glyphs = glyphs, Startup = startup }.Run();
        }

        static bool TryLoad(string contentDir, out GameContent content)
        {
            content = null;
            try { content = ContentLoader.Load(contentDir); return true; }
            catch (ContentException e) { Console.Error.WriteLine(e.Message); return false; }
        }

        /// <summary>
        /// The content, the world and its first scene, made on the set-up thread (which ends with it, taking no
        /// world along); a fault is said here and comes back as the exit status.
        /// </summary>
        static PreparedWorld BuildWorld(Options opts, string contentDir, string dataDir, FilePreferenceStore prefs, int seed, WindowPlacement? placement, StartupTimes startup)
        {
            var clock = Stopwatch.StartNew();
            if (!TryLoad(contentDir, out var content)) return PreparedWorld.Failed(2);
            startup.Beside("content", clock);
            var engine = new Engine(seed)
            {
                DevKeys = opts.Dev,
                Prefs = prefs,
            };
            engine.Analytics = new JsonLinesAnalytics(dataDir, Console.Error, engine.Random);
            // Every attempt is dealt one the solver has won, worked out while the goals are shown; a seed given on
            // the command line deals as that seed does.
            if (opts.Seed == null) Deals.Mode = DealMode.OffFrame;
            GameScene.Install(engine, content);
            if (!engine.Scenes.Has(opts.Scene))
            {
                Console.Error.WriteLine($"gearsort: --scene: no scene named \"{opts.Scene}\" (known: {string.Join(", ", engine.Scenes.Names)})");
                return PreparedWorld.Failed(2);
            }
            // A level chosen on the command line is played, not reached: nothing is marked won.
            if (opts.Level.HasValue) Progress.PlayLevel(engine.Prefs, opts.Level.Value);
            Texts.SystemLanguage = Texts.FromEnvironment(Environment.GetEnvironmentVariable, System.Globalization.CultureInfo.CurrentUICulture.Name);
            if (opts.Language is { } language) Texts.Choose(language);
            var watch = opts.Watch ? new ContentWatch(contentDir, content) : null;
            var recorder = Record(engine, dataDir, seed, () => (watch?.Content ?? content).Identity, prefs);
            startup.Beside("world", clock);
            // Laid out for the window's size as it is asked for; the first step lays it out again for the size it got.
            engine.ScreenWidth = placement?.Width ?? opts.Width;
            engine.ScreenHeight = placement?.Height ?? opts.Height;
            try { engine.LoadScene(opts.Scene); }
            catch (ArgumentException e)
            {
                // A shape or picture the renderer cannot draw, named by the scene's content.
                Console.Error.WriteLine($"gearsort: scene \"{opts.Scene}\": {e.Message}");
                return PreparedWorld.Failed(2);
            }
            startup.Beside("scene", clock);
            // The sound device last: the audio libraries' search for one is kept off stderr while it runs, so
            // nothing else of the start may have a fault to say by then (the window's thread waits for this one).
            var audio = new RaylibAudio(engine.Audio.Music);
            startup.Beside("sound", clock);
            return new PreparedWorld(engine, watch, recorder, audio, 0);
        }

        /// <summary>Every attempt is kept in the data folder's replays/, for a player to send with a report.</summary>
        static ReplayRecorder Record(Engine engine, string dataDir, int seed, Func<string> content, FilePreferenceStore prefs)
        {
            bool told = false;
            var recorder = new ReplayRecorder(engine, GameScene.Name, content, prefs.Snapshot)
            {
                Stamp = () => $"{Title} {Application.version}, level {prefs.GetInt("SelectedLevelIndex", 1)}, game speed {CurrentGame.SpeedLabel(CurrentGame.GameSpeed)}, " +
                    $"session seed {seed}, recorded {DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture)} UTC",
            };
            recorder.Finished = replay =>
            {
                try { ReplayFolder.Save(dataDir, replay, DateTime.UtcNow); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Said once: the game plays on, only its replays are not kept.
                    if (!told) Console.Error.WriteLine($"gearsort: replays are not kept: {e.Message.ReplaceLineEndings(" ")}");
                    told = true;
                }
            };
            return recorder;
        }

        /// <summary>Plays a recorded attempt in the window; the save, the analytics log and the replays are left alone.</summary>
        static int PlayBack(Options opts, GameContent content, StartupTimes startup, Worker<Fonts.Rasterised> glyphs)
        {
            Replay replay;
            try { replay = Replay.Load(opts.Replay); }
            catch (ReplayFileException e) { Console.Error.WriteLine($"gearsort: --replay: {e.Message}"); return 2; }
            if (replay.Content.Length > 0 && replay.Content != content.Identity)
                Console.Error.WriteLine($"gearsort: --replay: {opts.Replay}: recorded on content {replay.Content}, this content is {content.Identity}; the game may part from the recording");
            var engine = new Engine(0);
            GameScene.Install(engine, content);
            if (!engine.Scenes.Has(replay.Scene))
            {
                Console.Error.WriteLine($"gearsort: --replay: {opts.Replay}: no scene named \"{replay.Scene}\"");
                return 2;
            }
            (opts.Width, opts.Height) = (replay.Width, replay.Height);
            return new Game(engine, opts) { Playback = replay, Startup = startup, Glyphs = glyphs }.Run();
        }
    }

    /// <summary>The world, its content's watch and its recorder, made while the window opens; or the status of a start that failed.</summary>
    public sealed record PreparedWorld(Engine Engine, ContentWatch Watch, ReplayRecorder Recorder, RaylibAudio Audio, int Status)
    {
        public static PreparedWorld Failed(int status) => new(null, null, null, null, status);
    }

    /// <summary>The window: each drawn frame runs the whole game steps its real time pays for, then draws the world and the interface from the scene.</summary>
    public sealed class Game
    {
        Engine engine;
        readonly Options opts;
        readonly Worker<PreparedWorld> pending;
        GameViewport viewport;

        public Game(Engine engine, Options opts) { this.engine = engine; this.opts = opts; }

        /// <summary>A window whose world is still being made on another thread; its scene is loaded there too.</summary>
        public Game(Worker<PreparedWorld> world, Options opts) { pending = world; this.opts = opts; }

        public int Seed;
        public ContentWatch Watch;
        public ReplayRecorder Recorder;
        public StartupTimes Startup = new();
        /// <summary>The window's stored place and size, read with the save.</summary>
        public WindowPlacement? Placement;
        /// <summary>The save, read before the window opens (else the world's).</summary>
        public IPreferenceStore Prefs;
        /// <summary>The fonts' glyphs, drawn on a worker since the start (else from the window's opening).</summary>
        public Worker<Fonts.Rasterised> Glyphs;
        /// <summary>A recorded attempt to play back instead of the player's input.</summary>
        public Replay Playback;
        ReplayRun run;

        public int Run()
        {
            Startup.Mark("setting up");
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            // The frame pacing is raylib's own (the frame cap); a vertical sync on top of it can add a frame of waiting.
            // High-DPI: the framebuffer gets the screen's pixels; the game is laid out in window units and drawn at the pixel scale.
            var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
            // Antialiased by a multisampled framebuffer of our own where raylib's GL calls allow one, else by the window's.
            bool ownSamples = !opts.NoMsaa && MsaaTarget.Available;
            if (!opts.NoMsaa && !ownSamples) flags |= ConfigFlags.Msaa4xHint;
            // Hidden until the world is there: a start that fails on its content shows no window on the way.
            if (pending != null) flags |= ConfigFlags.HiddenWindow;
            Raylib.SetConfigFlags(flags);
            Prefs ??= engine.Prefs;
            var placement = pending != null ? Placement : opts.RemembersWindow ? WindowPlacement.Read(Prefs) : null;
            var glyphs = Glyphs ?? new Worker<Fonts.Rasterised>("glyphs", Fonts.Rasterise);
            Raylib.InitWindow(placement?.Width ?? opts.Width, placement?.Height ?? opts.Height, GameProgram.Title);
            if (!Raylib.IsWindowReady())
            {
                // Said once the set-up thread is done: its sound device hides stderr while it looks for one.
                pending?.Result.Audio?.Dispose();
                Console.Error.WriteLine("gearsort: cannot open a window (is a display available? DISPLAY is " +
                    (Environment.GetEnvironmentVariable("DISPLAY") ?? "not set") + ")");
                return 1;
            }
            Startup.Mark("window");
            Raylib.SetWindowMinSize(200, 240);
            WindowIcon.Apply();
            Raylib.SetExitKey(KeyboardKey.Null);
            WindowInput.HookButtons();
            var window = new WindowState(Prefs, opts.RemembersWindow);
            window.Restore(placement);
            var gfx = new Gfx();
            Startup.Mark("shaders");
            var samples = ownSamples ? new MsaaTarget() : null;
            // The first resolve builds the software renderer's blit; done now, while the glyphs and the world are
            // still on their way, it is not the first frame's wait.
            samples?.Warm(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            Startup.Mark("antialiasing");
            var rasterised = glyphs.Result;
            Startup.Mark("glyphs");
            var fonts = new Fonts(rasterised);
            Startup.Mark("fonts");
            var scene = new SceneRenderer(gfx);
            var ui = new UiRenderer(fonts, gfx);
            var input = new WindowInput();
            // The pad is read between frames too, and the loop keeps its frame cap itself so that it can.
            input.SamplePads();
            ownPacing = input.SamplesPads;
            var stats = opts.Stats ? new FrameStats() : null;
            var overlay = new DevOverlay(fonts, Seed);
            Startup.Mark("renderer");
            RaylibAudio audio;
            if (pending != null)
            {
                var world = pending.Result;
                Startup.Mark("waiting for the world");
                if (world.Engine == null)
                {
                    samples?.Dispose();
                    scene.Dispose();
                    fonts.Dispose();
                    gfx.Dispose();
                    Raylib.CloseWindow();
                    return world.Status;
                }
                (engine, Watch, Recorder, audio) = (world.Engine, world.Watch, world.Recorder, world.Audio);
                // What the scene's set-up asked of the sound (the music's switch and version, the volume) carries over.
                audio.TakeOver(engine.Audio);
                Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            }
            else
            {
                audio = new RaylibAudio();
                Startup.Mark("sound");
            }
            engine.Audio = audio;
            // The vibration switch reaches the desktop through the gamepad's motors.
            engine.HapticsOutput = WindowInput.Rumble;

            UpdateViewport();
            engine.MakeCurrent();
            // The search's timing hook belongs to the world, so it is set once that world is current.
            GameManager.SearchTimed = overlay.SearchTimed;
            if (pending == null)
            {
                try
                {
                    if (Playback != null) run = new ReplayRun(engine, Playback);
                    else engine.LoadScene(opts.Scene);
                    Startup.Mark("scene");
                }
                catch (ArgumentException e)
                {
                    // A shape or picture the renderer cannot draw, named by the scene's content.
                    Console.Error.WriteLine($"gearsort: scene \"{opts.Scene}\": {e.Message}");
                    GameManager.SearchTimed = null;
                    audio.Dispose();
                    Raylib.CloseWindow();
                    return 2;
                }
            }

            var clock = Stopwatch.StartNew();
            bool opened = opts.Open == null;
            double lastFrame = 0;
            int shot = 0;
            var shots = opts.Shots.OrderBy(x => x.after).ToList();
            int status = 0;
            var pacer = new StepPacer();
            int cap = -1;
            bool drawn = false;
            double lastDrawn = 0;
            (int, int) drawnSize = default;
            bool drawnFocused = false;
            while (!Raylib.WindowShouldClose())
            {
                double start = clock.Elapsed.TotalSeconds;
                // The first frame runs one step, so the scene is laid out before it is first drawn.
                double real = lastFrame == 0 ? GameClock.StepTime : start - lastFrame;
                double frameMs = (start - lastFrame) * 1000;
                lastFrame = start;
                cap = FrameCap(cap);

                window.HandleKeys();
                if (Raylib.IsWindowMinimized())
                {
                    // Minimised, the game clock stands still: no steps, and no jump in time on the way back.
                    audio.Update();
                    Raylib.BeginDrawing();
                    Raylib.EndDrawing();
                    if (ownPacing) input.Wait(clock, start + frameSeconds);
                    lastFrame = clock.Elapsed.TotalSeconds;
                    pacer.Reset();
                    continue;
                }
                window.Track();
                window.SaveWhenSettled(start);
                UpdateViewport();
                if (run == null) input.Poll(engine.Input, viewport);
                engine.MakeCurrent();
                if (run == null && Watch != null && Watch.Poll(start, engine)) overlay.Reloaded(start);
                bool due = (shot < shots.Count && start >= shots[shot].after) || (!opened && start >= 1.2) || opts.WriteIcon != null;
                // A replay plays its recorded steps whatever the board does.
                if (run == null && drawn && !due && !opts.AlwaysDraw && !overlay.Shown && drawnSize == (engine.ScreenWidth, engine.ScreenHeight)
                    && drawnFocused == Raylib.IsWindowFocused() && start - lastDrawn < RestRedrawSeconds && scene.AtRest && engine.AtRest)
                {
                    // At rest: the picture on screen is the game's until input, a window event (a new size, the
                    // focus coming or going) or a timer comes.
                    // No steps (a step would change nothing) and no drawing; the poll below wakes the loop at once.
                    audio.Update();
                    input.Wait(clock, clock.Elapsed.TotalSeconds + RestPollMs / 1000.0, precise: false);
                    Raylib.PollInputEvents();
                    lastFrame = clock.Elapsed.TotalSeconds;
                    stats?.Rested(lastFrame - start);
                    pacer.Reset();
                    if (opts.ExitAfter.HasValue && clock.Elapsed.TotalSeconds >= opts.ExitAfter.Value) break;
                    continue;
                }
                double t0 = clock.Elapsed.TotalMilliseconds;
                if (run != null) PlayBackSteps(real);
                else
                {
                    // Whole steps of 1/60 s of game time, as many as the frame's real time pays for at the game's pace;
                    // the input polled above goes into the first of them, or waits for the next frame that has one.
                    pacer.Advance(engine, real);
                }
                // The fullscreen action is the player's to bind; the game asks and the window does it.
                if (Controls.TakeFullscreen()) window.Toggle();
                // Once the level's start has settled: the screen asked for on the command line.
                if (!opened && clock.Elapsed.TotalSeconds >= 1.2) { opened = true; OpenScreen(opts.Open); }
                audio.Update();
                double updateMs = clock.Elapsed.TotalMilliseconds - t0;
                if (opts.Dev && Raylib.IsKeyPressed(KeyboardKey.F3)) overlay.Shown = !overlay.Shown;
                overlay.Frame(frameMs);
                var config = GameManager.Instance?.config;
                ColourSet.Use(config, Palettes.Current(config));

                Raylib.BeginDrawing();
                bool sampled = samples != null && samples.Begin(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                // The gradient is drawn without depth, so the depth of the last frame must go or it hides this one's plates.
                Raylib.ClearBackground(Raylib_cs.Color.Blank);
                DrawFrame(scene, ui, viewport, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                overlay.Draw(engine, Watch, start, Raylib.GetRenderWidth(), 1f);
                if (shot < shots.Count && start >= shots[shot].after && !Screenshot(scene, ui, shots[shot++].path, overlay, start)) status = 1;
                if (opts.WriteIcon != null && start >= 2.5 && Icon(scene, ui, out bool written))
                {
                    if (!written) status = 1;
                    break;
                }
                if (sampled) samples.Resolve();
                double workMs = clock.Elapsed.TotalMilliseconds - t0;
                Raylib.EndDrawing();
                if (ownPacing) input.Wait(clock, start + frameSeconds);
                Startup.Mark("first frame");
                drawn = true;
                lastDrawn = start;
                drawnSize = (engine.ScreenWidth, engine.ScreenHeight);
                drawnFocused = Raylib.IsWindowFocused();
                stats?.FirstFrameDrawn();
                if (stats != null && lastFrame > 0 && frameMs < 10000)
                {
                    stats.Add(frameMs, workMs, updateMs);
                    stats.Geometry(scene.Batch.DrawCalls, scene.Batch.Vertices);
                }
                if (opts.ExitAfter.HasValue && clock.Elapsed.TotalSeconds >= opts.ExitAfter.Value) break;
            }

            GameManager.SearchTimed = null;
            Recorder?.End();
            window.Save();
            engine.Shutdown();
            scene.Dispose();
            samples?.Dispose();
            fonts.Dispose();
            gfx.Dispose();
            audio.Dispose();
            Raylib.CloseWindow();
            if (stats != null)
            {
                Console.WriteLine(stats.Report() + (audio.Ready ? $"; sound device ready, {audio.Played} effects played, music {(audio.MusicPlaying ? "playing" : "not playing")}" : "; no sound device"));
                Console.WriteLine(Startup.Report());
            }
            // Closed before a picture was due: a script waiting for it must not take silence for success.
            for (; shot < shots.Count; shot++)
            {
                Console.Error.WriteLine($"gearsort: the screenshot {shots[shot].path} was not taken: the window closed before {shots[shot].after.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)} s");
                status = 1;
            }
            return status;
        }

        /// <summary>How often the loop looks for input while the game is at rest: the wake comes within this, unseen.</summary>
        const int RestPollMs = 8;

        /// <summary>At rest the picture is still drawn again now and then: a window system without a compositor may have lost it under another window.</summary>
        const double RestRedrawSeconds = 2.0;

        double playbackOwed;
        bool playbackTold;

        /// <summary>
        /// The recorded steps this frame's real time pays for, at the recorded game's pace times --replay-speed, each
        /// with its recorded input; once the attempt's steps are done the game stands still and says what it came to.
        /// </summary>
        void PlayBackSteps(double realSeconds)
        {
            playbackOwed = Math.Min(playbackOwed + realSeconds * opts.ReplaySpeed, StepPacer.MaxOwedSeconds * Math.Max(1, opts.ReplaySpeed));
            while (!run.Done)
            {
                double cost = GameClock.StepTime / engine.Clock.Pace;
                if (playbackOwed < cost) break;
                playbackOwed -= cost;
                run.StepOnce();
            }
            if (!run.Done || playbackTold) return;
            playbackTold = true;
            string state = run.State();
            Console.WriteLine(state);
            Console.WriteLine($"result {run.Result} after {run.Drops} drops");
            Console.WriteLine(Playback.CutAt >= 0 ? $"replay: the recording stopped taking input at step {Playback.CutAt}; its end cannot be checked"
                : state == Playback.FinalState && run.Result == Playback.Result ? $"replay: {Playback.Steps} steps, the final state is the one recorded"
                : $"replay: {Playback.Steps} steps, the final state differs from the one recorded: {Playback.Result} {Playback.FinalState}");
        }

        /// <summary>Whether the loop waits out the frame cap itself (reading the pad meanwhile) rather than raylib.</summary>
        bool ownPacing;
        double frameSeconds = 1.0 / 60;

        /// <summary>Sets the window's frame cap when it changes: --fps, else the settings' 30, 60 or the display's own.</summary>
        int FrameCap(int current)
        {
            int want = opts.Fps ?? CurrentGame.FrameRate;
            if (want == 0)
            {
                int display = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
                want = display > 0 ? display : 60;
            }
            if (want != current)
            {
                if (ownPacing) frameSeconds = 1.0 / want;
                else Raylib.SetTargetFPS(want);
            }
            return want;
        }

        static void OpenScreen(string name)
        {
            if (name == "journey" || name == "daily") LevelSelector.Show();
            if (name == "daily") DailyScreen.Show();
            if (name == "settings" || name == "controls") SettingsPopup.show();
            if (name == "controls") ControlsPage.Show();
        }

        void DrawFrame(SceneRenderer scene, UiRenderer ui, GameViewport vp, int targetW, int targetH)
        {
            var cam = engine.MainCamera;
            var top = cam != null ? cam.backgroundColor : new Platform.Color(0.99f, 0.93f, 0.86f);
            var bottom = cam != null ? cam.backgroundBottom : new Platform.Color(0.98f, 0.82f, 0.72f);
            Raylib.DrawRectangleGradientV(0, 0, targetW, targetH, Gfx.ToRl(top), Gfx.ToRl(bottom));
            scene.Draw(engine, vp, targetW, targetH);
            // The game screen's interface, the plates flying over it, the words that rise over everything on the
            // board (money, combos, the tutorial's marker), then the popups and their backdrops on top.
            ui.Draw(engine, vp, toOrder: Platform.Canvas.PopupSortingOrder);
            scene.DrawOverlay(engine, vp, targetW, targetH);
            ui.DrawWorldTexts(engine, scene.WorldTexts, vp);
            ui.DrawRising(engine, vp);
            ui.Draw(engine, vp, fromOrder: Platform.Canvas.PopupSortingOrder);
        }

        /// <summary>A PNG of this frame, drawn again at twice the size and scaled down so that edges stay smooth; false when it could not be written.</summary>
        unsafe bool Screenshot(SceneRenderer scene, UiRenderer ui, string path, DevOverlay overlay, double now)
        {
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            var img = CaptureFrame(scene, ui, 2, k => overlay.Draw(engine, Watch, now, w * k, k));
            Raylib.ImageResize(ref img, w, h);
            // The window shows colour only; the framebuffer's alpha left over from blending would make the picture see-through.
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
            bool ok = false;
            // Encoded in memory and written whole or not at all: a full disk must not leave half a picture.
            int size = 0;
            byte* png;
            fixed (byte* type = ".png\0"u8) png = Raylib.ExportImageToMemory(img, (sbyte*)type, &size);
            Raylib.UnloadImage(img);
            if (png == null || size <= 0)
            {
                Console.Error.WriteLine($"gearsort: could not write the screenshot {path}: the picture could not be encoded");
                return false;
            }
            try
            {
                FileReplace.Write(path, new ReadOnlySpan<byte>(png, size));
                ok = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"gearsort: could not write the screenshot {path}: {e.Message.ReplaceLineEndings(" ")}");
            }
            finally { Raylib.MemFree(png); }
            return ok;
        }

        /// <summary>The icon: the plate on offer, cut from this frame drawn at four times the size.</summary>
        bool Icon(SceneRenderer scene, UiRenderer ui, out bool written)
        {
            written = false;
            var plate = GameManager.Instance?.gearTable?.CurrentGearBox;
            var cam = Platform.Camera.main;
            if (ReferenceEquals(plate, null) || !plate || cam == null) return false;
            const int k = 4;
            var img = CaptureFrame(scene, ui, k, null);
            var s = cam.WorldToScreenPoint(plate.transform.position);
            var centre = new Vector2(viewport.X + s.X, viewport.Y + viewport.Height - s.Y) * k;
            // A plate and its gears fill about a tenth of the design height.
            float side = viewport.Height * 0.1f * k;
            try
            {
                WindowIcon.Write(img, centre - new Vector2(0, side * 0.04f), side, opts.WriteIcon);
                Console.WriteLine($"gearsort: icon written to {Path.Combine(opts.WriteIcon, WindowIcon.PngName)} and {WindowIcon.IcoName}");
                written = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"gearsort: --write-icon: {opts.WriteIcon}: cannot be written ({e.Message.ReplaceLineEndings(" ")})");
            }
            Raylib.UnloadImage(img);
            return true;
        }

        /// <summary>This frame drawn again at k times the window's size, the right way up; the caller unloads it.</summary>
        Raylib_cs.Image CaptureFrame(SceneRenderer scene, UiRenderer ui, int k, Action<int> drawOnTop)
        {
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            var rt = Raylib.LoadRenderTexture(w * k, h * k);
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginTextureMode(rt);
            Raylib.ClearBackground(Raylib_cs.Color.Blank);
            DrawFrame(scene, ui, viewport with { Scale = k }, w * k, h * k);
            drawOnTop?.Invoke(k);
            Raylib.EndTextureMode();
            var img = Raylib.LoadImageFromTexture(rt.Texture);
            Raylib.UnloadRenderTexture(rt);
            Raylib.ImageFlipVertical(ref img);
            return img;
        }

        /// <summary>The game fills the window: the interface fits the designed screen inside it, the board the space it leaves.</summary>
        void UpdateViewport()
        {
            int w = Math.Max(1, Raylib.IsWindowReady() ? Raylib.GetScreenWidth() : opts.Width);
            int h = Math.Max(1, Raylib.IsWindowReady() ? Raylib.GetScreenHeight() : opts.Height);
            // A replay keeps the size it was recorded at: the pointer's pixels are the recorded window's.
            if (Playback != null) (w, h) = (engine.ScreenWidth, engine.ScreenHeight);
            viewport = new GameViewport(0, 0, w, h, PixelScale());
            engine.ScreenWidth = w;
            engine.ScreenHeight = h;
        }

        /// <summary>Framebuffer pixels per window unit: 1 on most screens, 2 on a high-DPI one.</summary>
        static float PixelScale()
        {
            if (!Raylib.IsWindowReady()) return 1f;
            int sw = Raylib.GetScreenWidth(), rw = Raylib.GetRenderWidth();
            return sw > 0 && rw > sw ? rw / (float)sw : 1f;
        }
    }
}
