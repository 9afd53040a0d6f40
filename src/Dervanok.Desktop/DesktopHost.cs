using System.Diagnostics;
using System.Numerics;
using System.Text;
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
    private readonly HostServices services;
    private readonly Stopwatch clock;
    private readonly StringBuilder typed = new();
    private readonly bool[] keyHeld = new bool[KeyMap.All.Count];
    private readonly ButtonEdgeQueue buttons = new();
    private readonly FramePacer pacer = new();
    private readonly FrameTimes frameTimes = new();
    private readonly FrameTimes workTimes = new();
    private readonly FrameStatsDisplay stats = new();
    private bool buttonsHooked;
    private bool f12Hooked;
    private DervanokGame game = null!;
    private World world = null!;
    private FrameDrawer drawer = null!;
    private RaylibAudio? audio;
    private int screenRequestSeen;
    private int settingsSeen = int.MinValue;
    private bool fullScreen;
    private bool captured;
    private bool captureSuspended;
    private bool lastWantsCapture;
    private bool dropDelta;
    private bool focused = true;

    public DesktopHost(DesktopOptions options, HostServices services, Stopwatch clock)
    {
        this.options = options;
        this.services = services;
        this.clock = clock;
    }

    /// <summary>Real seconds from process start to the first frame on screen.</summary>
    public double FirstFrameSeconds { get; private set; } = -1;

    public World World => world;

    /// <summary>Opens the window and the game. The world starts at <paramref name="sceneName"/>, or the game's first scene when null.</summary>
    public void Open(string? sceneName)
    {
        long beforeWindow = ProcessStats.ResidentBytes();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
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
        Log.Info($"memory: {beforeWindow / Mb} MB resident before the window, {ProcessStats.ResidentBytes() / Mb} MB with the window and its renderer");
        buttonsHooked = GlfwButtonHook.TryInstall(buttons, out var noHook);
        if (!buttonsHooked)
        {
            Log.Info($"mouse taps shorter than a frame may be missed: {noHook}");
        }

        f12Hooked = GlfwButtonHook.TryTakeF12(out var noKeyHook);
        if (!f12Hooked)
        {
            Log.Info($"F12 also reaches raylib, which may save its own screenshot into the working directory: {noKeyHook}");
        }

        stats.Shown = options.ShowStats;
        drawer = new FrameDrawer(Path.Combine(AppContext.BaseDirectory, "Assets"));
        if (options.PreviewDir is null)
        {
            AlsaQuiet.Apply();
            audio = RaylibAudio.TryOpen();
        }

        game = new DervanokGame(new WorldOptions
        {
            Prefs = services.Prefs,
            WebClient = services.Web,
            Browser = new DesktopBrowser(),
            Audio = audio,
            App = new AppInfo { DeveloperMode = options.Developer },
            Ads = new SimulatedAdNetwork(options.Ads),
        });
        world = game.World;
        world.Screen.RefreshRate = Math.Max(Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()), 0);
        game.Open(sceneName);
        if (options.FullScreen)
        {
            SetFullScreen(true);
        }

        focused = Raylib.IsWindowFocused();
        world.Input.HasFocus = focused;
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
                double start = clock.Elapsed.TotalSeconds;
                frameTimes.Add(start - last, start);
                // The world holds a long frame (a hitch, a debugger stop) to GameTime.MaxFrameDelta itself.
                float dt = (float)(start - last);
                last = start;
                PollInput();
                world.Step(dt);
                ApplyRequests();
                audio?.Update();
                bool wantShot = f12Hooked ? GlfwButtonHook.TakeF12Presses() > 0 : Raylib.IsKeyPressed(KeyboardKey.F12);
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
                    Log.Info($"first frame shown {ProcessStats.SinceProcessStart().TotalMilliseconds:F0} ms after the process started");
                }

                if (finalShot)
                {
                    return saved ? 0 : 1;
                }

                double end = clock.Elapsed.TotalSeconds;
                workTimes.Add(end - start, end);
                pacer.Wait(end);
            }

            return 0;
        }
        finally
        {
            // From one frame's start to the next (what the player sees), and the work inside it.
            Log.Info($"frame time over {frameTimes.Count} frames: {frameTimes.Describe()}; work per frame: {workTimes.Describe()}; {drawer.SkippedFrames} frames undrawn, looking like the one before");
        }
    }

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

    private void PollInput()
    {
        var input = world.Input;
        bool nowFocused = Raylib.IsWindowFocused();
        if (nowFocused != focused)
        {
            focused = nowFocused;
            if (!focused)
            {
                input.HostReleaseAll();
                Array.Clear(keyHeld);
                buttons.Clear();
            }
        }

        input.HasFocus = focused;

        // Keys pressed since the last frame, in order, even those already released again: a quick
        // tap during a slow frame still arrives (as a press and a release in the same frame).
        var all = KeyMap.All;
        bool statsKey = false;
        bool fullScreenKey = false;
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            statsKey |= k == (int)KeyboardKey.F3;
            fullScreenKey |= k == (int)KeyboardKey.F11;
            int i = KeyMap.IndexOf((KeyboardKey)k);
            if (i >= 0 && !keyHeld[i])
            {
                keyHeld[i] = true;
                input.HostKey(all[i].Name, true);
            }
        }

        // Then every other change of state since the last frame.
        for (int i = 0; i < all.Count; i++)
        {
            bool down = Raylib.IsKeyDown(all[i].Key);
            if (down != keyHeld[i])
            {
                keyHeld[i] = down;
                input.HostKey(all[i].Name, down);
            }
        }

        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl) || Raylib.IsKeyDown(KeyboardKey.LeftSuper);
        typed.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c >= 32 && c != 127)
            {
                typed.Append(char.ConvertFromUtf32(c));
            }
        }

        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
        {
            typed.Append('\b');
        }

        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.V))
        {
            var clip = Raylib.GetClipboardText_();
            if (!string.IsNullOrEmpty(clip))
            {
                // A field is one line: line breaks in the pasted text become spaces.
                typed.Append(clip.Replace("\r\n", " ", StringComparison.Ordinal).Replace('\n', ' ').Replace('\r', ' '));
            }
        }

        if (typed.Length > 0)
        {
            input.HostText(typed.ToString());
        }

        // Mouse.
        var box = drawer.Box;
        var mouse = Raylib.GetMousePosition();
        bool wants = input.WantsCursorCaptured;
        if (wants && !lastWantsCapture)
        {
            captureSuspended = false;
        }

        lastWantsCapture = wants;
        buttons.BeginFrame();
        if (!buttonsHooked)
        {
            for (int b = 0; b < ButtonEdgeQueue.Buttons; b++)
            {
                if (Raylib.IsMouseButtonPressed((MouseButton)b))
                {
                    buttons.Record(b, true);
                }

                if (Raylib.IsMouseButtonReleased((MouseButton)b))
                {
                    buttons.Record(b, false);
                }
            }
        }

        if (wants && captureSuspended && focused && buttons.PressWaiting(0) && box.Contains(mouse))
        {
            // The click that takes the cursor back is not also a shot.
            captureSuspended = false;
            buttons.TryNext(0, out _);
        }

        if (captured && Raylib.IsKeyPressed(KeyboardKey.Escape))
        {
            captureSuspended = true;
        }

        bool shouldCapture = wants && focused && !captureSuspended;
        if (shouldCapture && !captured)
        {
            Raylib.DisableCursor();
            captured = true;
            dropDelta = true;
        }
        else if (!shouldCapture && captured)
        {
            Raylib.EnableCursor();
            captured = false;
        }

        input.CursorCaptured = captured;
        var delta = Raylib.GetMouseDelta();
        if (dropDelta)
        {
            // The first motion after hiding the cursor is the jump to the window centre.
            dropDelta = false;
            delta = Vector2.Zero;
        }

        if (delta != Vector2.Zero)
        {
            input.HostMouseDelta(delta);
        }

        if (!captured)
        {
            input.HostMousePosition(box.ToCanvas(mouse));
        }

        for (int b = 0; b < ButtonEdgeQueue.Buttons; b++)
        {
            while (buttons.TryNext(b, out bool down))
            {
                input.HostMouseButton(b, down);
            }
        }

        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f)
        {
            input.HostWheel(wheel);
        }

        // From the queue of presses, so a tap shorter than a frame still counts.
        if (statsKey)
        {
            stats.Shown = !stats.Shown;
        }

        if (fullScreenKey)
        {
            SetFullScreen(!fullScreen);
            game.Settings.FullScreen = fullScreen;
            settingsSeen = HostSettings.Version;
        }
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
