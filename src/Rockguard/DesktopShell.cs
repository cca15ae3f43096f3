using Stopwatch = System.Diagnostics.Stopwatch;
using Raylib_cs;
using Rockguard.Desktop.Launch;
using Rockguard.Desktop.Platform;
using Rockguard.Desktop.Rendering;
using Rockguard.Desktop.Scenes;

namespace Rockguard.Desktop;

/// <summary>
/// The desktop program: opens the window (or runs headless), starts the engine with the game's
/// scenes and runs the frame loop until the window closes, the game quits or the frame count is
/// reached.
/// </summary>
internal sealed class DesktopShell : IDisposable
{
    public const string Title = "Rockguard";
    private const float HeadlessStep = 1f / 60f;

    private LaunchOptions _options;
    private bool _fullScreen;
    private GameHost? _host;
    private FrameDrawer? _drawer;
    private readonly FramePresenter _presenter = new();
    private DesktopServices? _services;
    private RaylibInput? _input;
    private bool _windowOpen;
    private bool _captureThisFrame;
    private bool _screenshotFailed;
    private volatile bool _stopRequested;
    private readonly HashSet<string> _reported = new();

    public DesktopShell(LaunchOptions options)
    {
        _options = options;
    }

    /// <summary>Frames stepped so far.</summary>
    public int FramesRun { get; private set; }

    public int Run()
    {
        if (_options.Scene is { } asked)
        {
            _options = _options with { Scene = SceneCatalog.Canonical(asked) };
        }

        var scenes = SceneCatalog.BuildList(_options.Scene);
        if (_options.Scene is { } wanted && !SceneCatalog.Contains(scenes, wanted))
        {
            // Only the scenes a player can play are offered; the diagnostic ones are for developers.
            Console.Error.WriteLine($"Rockguard: no scene named '{wanted}'. Scenes: {string.Join(", ", SceneCatalog.PlayerSceneNames())}");
            Console.Error.WriteLine(Launch.CommandLine.Usage);
            return 2;
        }

        if (SceneCatalog.IsGameList(scenes))
        {
            // Playing the music from its scores takes a few tenths of a second: it runs on worker
            // threads while the window opens, so the menu seldom has to wait for it.
            Rockguard.Game.GameMusic.Prepare();
        }

        return _options.Headless ? RunHeadless(scenes) : RunWindow(scenes);
    }

    /// <summary>
    /// The default window on a screen smaller than it (a 1024×768 or 1366×768 laptop with a task bar)
    /// would open with its edges off the screen: shrink it to most of the screen, keeping its shape,
    /// and centre it.
    /// </summary>
    private static void FitToMonitor()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int screenWidth = Raylib.GetMonitorWidth(monitor);
        int screenHeight = Raylib.GetMonitorHeight(monitor);
        var fitted = WindowFit.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), screenWidth, screenHeight);
        if (fitted is not { } size)
        {
            return;
        }

        Raylib.SetWindowSize(size.Width, size.Height);
        var origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)origin.X + ((screenWidth - size.Width) / 2), (int)origin.Y + ((screenHeight - size.Height) / 2));
    }

    private int RunWindow(List<SceneDefinition> scenes)
    {
        // The windowing library crashes the process when it finds no screen, so ask first.
        if (DisplayCheck.Problem() is { } noDisplay)
        {
            Console.Error.WriteLine($"Rockguard: {noDisplay}; run with --headless, or under a virtual screen (xvfb-run)");
            return 1;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(_options.Width, _options.Height, Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Rockguard: no window could be opened (is a display available?)");
            return 1;
        }

        _windowOpen = true;
        Raylib.SetWindowMinSize(320, 180);
        if (!_options.SizeGiven)
        {
            FitToMonitor();
        }

        IconAtlas.CacheFolder = Path.Combine(DataFolder.Resolve(_options.DataDir), "cache");
        var icon = IconAtlas.WindowIcon();
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
        // Escape belongs to the game (the pause screen), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(_options.Fast ? 0 : 60);
        _input = new RaylibInput();
        _host = new GameHost(new HostOptions
        {
            DataPath = _options.DataDir,
            Input = _input,
            ScreenWidth = Raylib.GetScreenWidth(),
            ScreenHeight = Raylib.GetScreenHeight(),
        });
        PrepareDataFolder();
        _services = DesktopServices.Install(_host.DataPath, window: true);
        _drawer = new FrameDrawer(AssetFolder("fonts"), Path.Combine(AppContext.BaseDirectory, "content"), _services);
        _drawer.Scene.UseImpostors = !_options.FullDetail;
        _drawer.Scene.UseFrontCaps = !_options.FullDetail;
        _host.FrameEnded += DrawFrame;
        Guarded(() => StartScenes(scenes), "Start");
        if (_options.Fullscreen)
        {
            // The flag wins over the stored window mode for this run.
            Screen.FullScreen = true;
        }

        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds - HeadlessStep;
        while (!Raylib.WindowShouldClose() && !_host.QuitRequested && !FramesDone())
        {
            if (Raylib.IsKeyPressed(KeyboardKey.F11))
            {
                Screen.FullScreen = !Screen.FullScreen;
            }

            // The window follows the mode asked for (by F11, the flag or the settings) before it draws.
            if (Screen.FullScreen != _fullScreen)
            {
                Raylib.ToggleBorderlessWindowed();
                _fullScreen = Screen.FullScreen;
            }

            if (Raylib.IsKeyPressed(KeyboardKey.F12))
            {
                _drawer.ShowStats = !_drawer.ShowStats;
            }

            Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
            Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
            _input.Blocked = _services.BlocksGameInput;
            _captureThisFrame = _options.Screenshot is not null && _options.Frames is { } n && FramesRun == n - 1;

            double now = clock.Elapsed.TotalSeconds;
            StepGuarded((float)(now - last));
            last = now;
            FramesRun++;
        }

        // A script that asked for a picture must learn that it did not get one.
        return _screenshotFailed ? 1 : 0;
    }

    private int RunHeadless(List<SceneDefinition> scenes)
    {
        _host = new GameHost(new HostOptions
        {
            DataPath = _options.DataDir,
            ScreenWidth = _options.Width,
            ScreenHeight = _options.Height,
        });
        PrepareDataFolder();
        _services = DesktopServices.Install(_host.DataPath, window: false);
        _host.FrameEnded += TickServices;
        Guarded(() => StartScenes(scenes), "Start");
        Console.CancelKeyPress += OnCancel;
        try
        {
            // Paced like the window, so real-time waits, fetches and the ad countdown behave as in play.
            var clock = Stopwatch.StartNew();
            double due = 0;
            while (!_stopRequested && !_host.QuitRequested && !FramesDone())
            {
                StepGuarded(HeadlessStep);
                FramesRun++;
                if (_options.Fast)
                {
                    continue;
                }

                due += HeadlessStep;
                double ahead = due - clock.Elapsed.TotalSeconds;
                if (ahead > 0.002)
                {
                    Thread.Sleep(TimeSpan.FromSeconds(ahead - 0.001));
                }
                else if (ahead < -0.25)
                {
                    // Far behind (a slow frame or a paused process): do not rush to catch up.
                    due = clock.Elapsed.TotalSeconds;
                }

                while (due - clock.Elapsed.TotalSeconds > 0)
                {
                    Thread.Yield();
                }
            }
        }
        finally
        {
            Console.CancelKeyPress -= OnCancel;
        }

        return 0;
    }

    // Saves interrupted by a crash or a kill leave their temporary files behind; they are never read,
    // so the start clears them before they pile up.
    private void PrepareDataFolder()
    {
        int removed = TextFile.RemoveStaleTemporaryFiles(_host!.DataPath);
        if (removed > 0)
        {
            Debug.Log($"Removed {removed} temporary files left by interrupted saves in {_host.DataPath}");
        }
    }

    private void OnCancel(object? sender, ConsoleCancelEventArgs e)
    {
        // The first Ctrl-C ends the loop cleanly so services can write their files.
        e.Cancel = true;
        _stopRequested = true;
    }

    private void StepGuarded(float dt)
    {
        try
        {
            _host!.Step(dt);
        }
        catch (Exception e)
        {
            Report(e, "Frame");
        }
    }

    private bool FramesDone() => _options.Frames is { } n && FramesRun >= n;

    private void StartScenes(List<SceneDefinition> scenes)
    {
        if (scenes.Count == 0)
        {
            return;
        }

        if (SceneCatalog.IsGameList(scenes) && (_options.Scene is null || Rockguard.Game.GameScenes.Contains(_options.Scene)))
        {
            // The game starts through its menu so the persistent services exist whatever scene is asked for.
            Rockguard.Game.DebugKeys.Enabled = _options.Debug;
            Rockguard.Game.GameScenes.Start(_host!, _options.Scene, _options.Difficulty, _options.Slot, _options.Demo, splash: _options.Scene is null);
            return;
        }

        // The game's own scenes start through the game, which brings up its menu first; the
        // desktop's diagnostic scenes start directly.
        bool desktopScene = _options.Scene is { } name && !SceneCatalog.Contains(SceneCatalog.GameScenes(), name);
        if (!desktopScene && SceneCatalog.TryStartGame(_host!, _options.Scene))
        {
            return;
        }

        _host!.SetBuildList(scenes);
        SceneManager.LoadScene(_options.Scene ?? scenes[0].Name);
    }

    private void TickServices() => Guarded(() => _services?.Tick(), "Services");

    private void Guarded(Action action, string what)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Report(e, what);
        }
    }

    /// <summary>One log line per distinct fault, so a fault repeated every frame does not flood the log.</summary>
    private void Report(Exception e, string what)
    {
        var key = $"{what}: {e.GetType().Name}: {e.Message}";
        if (_reported.Add(key))
        {
            Debug.Log(key);
        }
    }

    private void DrawFrame()
    {
        Guarded(_services!.Tick, "Services");
        _presenter.Begin();
        try
        {
            _drawer!.Draw(_host!.BuildList.Count == 0);
        }
        catch (Exception e)
        {
            // A broken object in the scene must not close the window; the frame ends as far as it got.
            Report(e, "Drawing");
        }

        if (_captureThisFrame && _options.Screenshot is { } path)
        {
            if (Screenshot.Save(path))
            {
                Console.WriteLine($"Screenshot saved to {path} ({_drawer!.Scene.PicturesDrawn} models drawn as pictures)");
            }
            else
            {
                _screenshotFailed = true;
            }
        }

        _presenter.Submit();
    }

    /// <summary>A folder of the shipped assets, beside the program.</summary>
    public static string AssetFolder(string name) => Path.Combine(AppContext.BaseDirectory, "assets", name);

    public void Dispose()
    {
        if (_host is not null)
        {
            _host.FrameEnded -= DrawFrame;
            _host.FrameEnded -= TickServices;
        }

        _services?.Dispose();
        _host?.Dispose();
        _drawer?.Dispose();
        if (_windowOpen)
        {
            _presenter.Finish();
            Raylib.CloseWindow();
            _windowOpen = false;
        }
    }
}
