using System.Diagnostics;
using Dervanok.Content;
using Dervanok.GameFlow;
using Dervanok.Platform;
using Dervanok.Platform.Ads;
using Raylib_cs;

namespace Dervanok.Desktop;

/// <summary>
/// The game in a window: feeds the world's input from raylib, steps the world once a frame, draws
/// its cameras and UI into the logical canvas and shows that letterboxed in the window.
/// </summary>
internal sealed unsafe class DesktopHost : IDisposable
{
    private const long Mb = 1024 * 1024;
    private const int WindowAttempts = 3;

    private readonly DesktopOptions options;
    private HostServices services = null!;
    private readonly Stopwatch clock;
    private readonly FramePacer pacer = new();
    private readonly FrameTimes frameTimes = new();
    private readonly FrameTimes workTimes = new();
    private readonly FrameStatsDisplay stats = new();
    private string? quitSignal;
    private InputBridge bridge = null!;
    private DervanokGame game = null!;
    private World world = null!;
    private FrameDrawer drawer = null!;
    private RaylibAudio? audio;
    private int screenRequestSeen;
    private int settingsSeen = int.MinValue;
    private bool fullScreen;
    private bool sessionEnded;

    public DesktopHost(DesktopOptions options, Stopwatch clock)
    {
        this.options = options;
        this.clock = clock;
    }

    /// <summary>Real seconds from process start to the first frame on screen.</summary>
    public double FirstFrameSeconds { get; private set; } = -1;

    public World World => world;

    /// <summary>The run is recorded, or a recording played back; null for neither.</summary>
    public RunSession? Session { get; init; }

    /// <summary>A gamepad played from a script instead of the real one (<c>--pad-script</c>).</summary>
    public PadScript? Pad { get; init; }

    /// <summary>The first scene's music and backdrop, being made while the window opens; null to make them on the first frame.</summary>
    public StartupWarmup? Warmup { get; init; }

    /// <summary>Opens the window, its renderer and the sound device: none of it needs the store or the services.</summary>
    public void OpenWindow()
    {
        long beforeWindow = ProcessStats.ResidentBytes();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);

        // The sound device opens while the window is made: neither needs the other.
        Thread? sound = null;
        RaylibAudio? opened = null;
        if (options.PreviewDir is null)
        {
            sound = new Thread(() =>
            {
                AlsaQuiet.Apply();
                opened = RaylibAudio.TryOpen();
            })
            { IsBackground = true, Name = "sound opening" };
            sound.Start();
        }

        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, "Dervanok");
        for (int attempt = 2; !Raylib.IsWindowReady() && attempt <= WindowAttempts; attempt++)
        {
            // A busy X server now and then refuses a connection; raylib then returns without a
            // window, and any later call on it would crash the process.
            Log.Info($"the window could not be made; trying again ({attempt} of {WindowAttempts})");
            Thread.Sleep(250);
            Raylib.InitWindow(options.WindowWidth, options.WindowHeight, "Dervanok");
        }

        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException($"the window could not be made after {WindowAttempts} tries: the display '{Environment.GetEnvironmentVariable("DISPLAY")}' refuses it");
        }

        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 192);
        StartupTimeline.Mark("window");
        Log.Info($"memory: {beforeWindow / Mb} MB resident before the window, {ProcessStats.ResidentBytes() / Mb} MB with the window and its renderer");
        IRawInput raw = new RaylibRawInput();
        if (Pad is { } script)
        {
            raw = new PadScriptInput(raw, script, () => world.Time.UnscaledTime);
        }

        bridge = new InputBridge(raw);
        stats.Shown = options.ShowStats;
        drawer = new FrameDrawer(Path.Combine(AppContext.BaseDirectory, "Assets"));
        if (sound is not null)
        {
            if (sound.Join(TimeSpan.FromSeconds(10)))
            {
                audio = opened;
            }
            else
            {
                // A sound system that hangs: the game runs silent rather than waiting on it.
                Log.Error("the sound device did not open within 10 s: the game runs silent");
            }
        }

        StartupTimeline.Mark("renderer and sound");
    }

    /// <summary>
    /// Opens the game in the window <see cref="OpenWindow"/> made, with the store and services of
    /// <paramref name="services"/>. The world starts at <paramref name="sceneName"/>, or the game's
    /// first scene when null.
    /// </summary>
    public void OpenGame(HostServices services, string? sceneName)
    {
        this.services = services;

        var worldOptions = new WorldOptions
        {
            Prefs = services.Prefs,
            WebClient = services.Web,
            Services = services.Online,
            Browser = new DesktopBrowser(),
            Clipboard = new RaylibClipboard(),
            Audio = audio,
            App = new AppInfo { DeveloperMode = options.Developer },
            Ads = new SimulatedAdNetwork(options.Ads),
        };
        string scene = sceneName ?? DervanokGame.FirstScene;
        scene = Session?.StartScene(scene) ?? scene;
        game = new DervanokGame(Session?.Adjust(worldOptions, options, scene) ?? worldOptions);
        Warmup?.Offer(game.World);
        StartupTimeline.Mark("content");
        world = game.World;
        Session?.Attach(world);
        world.Screen.RefreshRate = Math.Max(Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()), 0);
        pacer.SetDisplayRate(world.Screen.RefreshRate);
        game.Open(scene);
        if (options.FullScreen)
        {
            SetFullScreen(true);
        }

        world.Input.HasFocus = bridge.Focused;
    }

    /// <summary>
    /// Runs frames until the window closes (or the screenshot is taken). Returns the exit code.
    /// Frames are held to the player's frame cap; while the window is minimised the world goes on
    /// but nothing is drawn.
    /// </summary>
    public int Run()
    {
        double last = clock.Elapsed.TotalSeconds;
        try
        {
            while (!Raylib.WindowShouldClose() && !world.QuitRequested)
            {
                if (Volatile.Read(ref quitSignal) is { } signal)
                {
                    // The system asked the game to end: as Quit does, with no question it could answer.
                    Log.Info($"{signal} received: quitting");
                    world.Quit(force: true);
                    break;
                }

                double start = clock.Elapsed.TotalSeconds;
                frameTimes.Add(start - last, start);
                // The world holds a long frame (a hitch, a debugger stop) to GameTime.MaxFrameDelta itself.
                float dt = (float)(start - last);
                last = start;
                if (Session?.Replay is null)
                {
                    bridge.Poll(world.Input, drawer.Box);
                }

                world.Step(Session?.Delta(dt) ?? dt);
                if (FirstFrameSeconds < 0)
                {
                    StartupTimeline.Mark("first step");
                }

                bool wantShot = HostActions();
                ApplyRequests();
                audio?.Update();
                // Timed by the game's own clock, which starts with the first frame and advances by the
                // (capped) frame deltas: the picture shows the game that far into play however long
                // the start-up took and however slow the frames are.
                bool finalShot = options.ScreenshotPath is not null && world.Time.UnscaledTime >= options.ScreenshotAfter;
                string? shotPath = finalShot ? options.ScreenshotPath
                    : wantShot ? Path.Combine(services.DataDir, $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss}.png")
                    : null;
                bool seen = !Raylib.IsWindowMinimized() && !Raylib.IsWindowHidden();
                bool saved = false;
                bool drew = false;
                if (seen || shotPath is not null)
                {
                    drawer.Overlay = stats.Shown ? stats.Text(frameTimes, workTimes, drawer, clock.Elapsed.TotalSeconds) : null;
                    saved = drawer.Draw(world, clock.Elapsed.TotalSeconds, shotPath);
                    drew = !drawer.Skipped;
                }

                if (!drew)
                {
                    // raylib polls events when a drawing ends; without one, poll here.
                    Raylib.PollInputEvents();
                }

                if (FirstFrameSeconds < 0 && seen)
                {
                    FirstFrameSeconds = clock.Elapsed.TotalSeconds;
                    double shownMs = ProcessStats.SinceProcessStart().TotalMilliseconds;
                    Log.Info($"first frame shown {shownMs:F0} ms after the process started");
                    Log.Info(StartupTimeline.Describe(shownMs));
                    services.Online.FirstFrameShown();
                }

                if (finalShot)
                {
                    int ended = EndSession();
                    return saved ? ended : 1;
                }

                if (Session is { Done: true })
                {
                    break;
                }

                double end = clock.Elapsed.TotalSeconds;
                workTimes.Add(end - start, end);
                pacer.Wait(end, drew);
            }

            return EndSession();
        }
        finally
        {
            // A recording is written however the run ended.
            EndSession();
            // From one frame's start to the next (what the player sees), and the work inside it.
            Log.Info($"frame time over {frameTimes.Count} frames: {frameTimes.Describe()}; work per frame: {workTimes.Describe()}; {drawer.SkippedFrames} frames undrawn, looking like the one before; text: {drawer.UI.TextDrawn.Runs} runs drawn whole from their pictures, {drawer.UI.TextDrawn.Glyphs} glyphs one by one");
        }
    }

    /// <summary>
    /// Any thread (a signal handler): ends the game at the start of the next frame as Quit does, so
    /// the quit line and the frame-time summary are logged and every write is flushed on the way out.
    /// </summary>
    public void QuitOnSignal(string signal) => Volatile.Write(ref quitSignal, signal);

    /// <summary>Renders the first camera of each scene to DIR/NAME.png at 400×240, without UI.</summary>
    public int RenderPreviews(string dir, IReadOnlyList<string> scenes)
    {
        int failures = 0;
        foreach (var name in scenes)
        {
            if (!world.Scenes.Contains(name))
            {
                Log.Error($"no scene '{name}' to preview");
                failures++;
                continue;
            }

            world.LoadScene(name);
            for (int i = 0; i < 30; i++)
            {
                world.Step(1f / 60f);
            }

            if (!drawer.SaveCameraView(world, Path.Combine(dir, name + ".png"), 400, 240))
            {
                failures++;
            }
        }

        return failures == 0 ? 0 : 1;
    }

    public void Dispose()
    {
        game?.Dispose();
        drawer?.Dispose();
        audio?.Dispose();

        if (Raylib.IsWindowReady())
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>Writes the recording or tells how the replay ended, once; the exit code.</summary>
    private int EndSession()
    {
        if (Session is null || sessionEnded)
        {
            return 0;
        }

        sessionEnded = true;
        return Session.Finish(world);
    }

    /// <summary>The host's own actions of this frame (read after the step, as the player bound them); true for a screenshot.</summary>
    private bool HostActions()
    {
        var input = world.Input;
        if (input.GetActionDown(GameActions.Stats))
        {
            stats.Shown = !stats.Shown;
        }

        if (input.GetActionDown(GameActions.FullScreen))
        {
            SetFullScreen(!fullScreen);
            game.Settings.FullScreen = fullScreen;
            settingsSeen = HostSettings.Version;
        }

        return input.GetActionDown(GameActions.Screenshot);
    }

    private void ApplyRequests()
    {
        var screen = world.Screen;
        if (screen.RequestVersion != screenRequestSeen)
        {
            // The game's resolution is the size of its canvas; whether the window fills the
            // screen stays the player's choice.
            screenRequestSeen = screen.RequestVersion;
            int w = Math.Clamp(screen.Width, 160, 3840);
            int h = Math.Clamp(screen.Height, 120, 2160);
            drawer.SetLogicalSize(w, h);
        }

        if (HostSettings.Version != settingsSeen)
        {
            settingsSeen = HostSettings.Version;
            var settings = game.Settings;
            int fps = HostSettings.FramesPerSecond(settings.FrameCap, world.Screen.RefreshRate);
            if (fps != pacer.Cap)
            {
                pacer.SetCap(fps);
                Log.Info(fps > 0 ? $"frame cap {fps} fps" : "no frame cap");
            }

            if (audio is not null)
            {
                audio.MasterVolume = settings.VolumePercent / 100f;
            }

            if (settings.FullScreen != fullScreen && (settings.FullScreen || !options.FullScreen))
            {
                SetFullScreen(settings.FullScreen);
            }
        }
    }

    private void SetFullScreen(bool on)
    {
        if (on == fullScreen)
        {
            return;
        }

        Raylib.ToggleBorderlessWindowed();
        fullScreen = on;
    }
}
