namespace Rockguard.Platform;

/// <summary>Options of a host: where data lives, how input and services are fed.</summary>
public sealed class HostOptions
{
    /// <summary>Folder for saves and settings; null picks the default of <see cref="DataFolder.Resolve"/>.</summary>
    public string? DataPath { get; init; }

    /// <summary>Where input comes from each frame; null gives a scripted source tests can drive.</summary>
    public IInputSource? Input { get; init; }

    /// <summary>Seed for <see cref="Random"/>; null leaves it unseeded.</summary>
    public int? Seed { get; init; }

    /// <summary>Screen size in pixels (the window's, or a fixed one for headless runs).</summary>
    public int ScreenWidth { get; init; } = 1280;
    /// <summary>Screen height in pixels.</summary>
    public int ScreenHeight { get; init; } = 720;
}

/// <summary>
/// Runs the engine: owns the scene objects, the clocks, the physics and navigation worlds and the
/// frame loop. One host runs at a time; creating one makes it <see cref="Current"/>. Tests create a
/// host, build a scene and call <see cref="Step"/> with a fixed delta.
/// </summary>
/// <remarks>
/// <para>Owns: the scene objects and their hooks, the clocks (<see cref="Time"/>), the routines, the
/// scenes, the physics, navigation and animation worlds, the input source and the data folder.</para>
/// <para>Promises: one host runs at a time (a new one ends the last). <see cref="Step"/> runs a frame
/// in one fixed order, numbered 1 to 9 in its body: input and the interface, clocks (the frame's
/// real time capped at <see cref="Time.MaximumDeltaTime"/>), pending Start calls, the fixed steps
/// (physics reports before Update), Update, routines, LateUpdate and the animators, destroys and
/// scene loads, drawing. A fault in any hook or stage is logged as one line and the frame goes on.</para>
/// </remarks>
public sealed class GameHost : IDisposable
{
    private static GameHost? _current;
    private readonly HashSet<string> _stageFaults = new(StringComparer.Ordinal);
    private float _fixedAccumulator;

    /// <summary>A host with <paramref name="options"/>, made the running one (any earlier host ends).</summary>
    public GameHost(HostOptions? options = null)
    {
        options ??= new HostOptions();
        _current?.Dispose();
        _current = this;

        Time.Reset();
        Debug.ResetRepeats();
        MainThread.Clear();
        if (options.Seed is { } seed)
        {
            Random.InitState(seed);
        }

        DataPath = DataFolder.Resolve(options.DataPath);
        InputSource = options.Input ?? new ScriptedInput();
        Screen.Width = options.ScreenWidth;
        Screen.Height = options.ScreenHeight;
        Screen.FullScreen = false;
        Canvas.InterfaceScale = 1f;

        Lifecycle = new Lifecycle(this);
        Routines = new RoutineRunner();
        Scenes = new SceneSystem(this);
        Poses = new PoseTable();
        Physics = new PhysicsWorld(Poses);
        Navigation = new NavigationWorld(Poses);
        Animation = new AnimationWorld(Poses);
        Input.Reset();
        Audio.Reset();
        AudioListener.Pause = false;
        AudioListener.Volume = 1f;
        AudioListener.MusicVolume = 1f;
        AudioListener.EffectsVolume = 1f;
        RunStarting?.Invoke();
    }

    /// <summary>
    /// Raised when a host starts: a new run begins, so code that keeps run-wide state (the chosen
    /// difficulty, the current slot) puts it back to its start values here.
    /// </summary>
    public static event Action? RunStarting;

    /// <summary>The running host; throws when none exists so a missing set-up is plain.</summary>
    public static GameHost Current => _current ?? throw new InvalidOperationException("No GameHost is running.");

    /// <summary>A host is running.</summary>
    public static bool HasCurrent => _current is not null;

    internal Lifecycle Lifecycle { get; }
    internal RoutineRunner Routines { get; }
    internal SceneSystem Scenes { get; }
    /// <summary>The colliders, contacts and particle effects.</summary>
    public PhysicsWorld Physics { get; }
    /// <summary>The walkable ground and the agents on it.</summary>
    public NavigationWorld Navigation { get; }
    internal AnimationWorld Animation { get; }

    /// <summary>The poses of the transforms the navigation and the animators move, read by the physics step.</summary>
    internal PoseTable Poses { get; }
    /// <summary>Where each frame's input is read from.</summary>
    public IInputSource InputSource { get; set; }
    /// <summary>The folder saves and settings are kept in.</summary>
    public string DataPath { get; set; }

    /// <summary>The scripted input source, when the host was made without another.</summary>
    public ScriptedInput ScriptedInput => InputSource as ScriptedInput
        ?? throw new InvalidOperationException("This host reads another input source.");

    /// <summary>True between the start and the end of <see cref="Step"/>.</summary>
    public bool InFrame { get; private set; }

    /// <summary>The game asked to end (<see cref="Application.Quit"/>); the desktop closes after this frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Extra work the desktop runs at the end of each frame (drawing); headless hosts leave it empty.</summary>
    public event Action? FrameEnded;

    /// <summary>
    /// Raised each frame just before the Update hooks, after the agents have walked: code that wakes
    /// sleeping behaviours (see <see cref="Behaviour.SleepUpdate"/>) on a change they cannot hear of
    /// themselves, such as another camera becoming the main one, looks here.
    /// </summary>
    public event Action? UpdatesStarting;

    /// <summary>Wakes every behaviour sleeping out of the Update hooks.</summary>
    public void WakeAllUpdates() => Lifecycle.UpdateList.WakeAll();

    /// <summary>Scene objects alive now.</summary>
    public int ObjectCount => Lifecycle.ObjectCount;
    /// <summary>Routines running now.</summary>
    public int RoutineCount => Routines.Count;

    /// <summary>The scenes <see cref="SceneManager.LoadScene(string)"/> can load, in build-index order.</summary>
    public void SetBuildList(IEnumerable<SceneDefinition> scenes) => Scenes.SetBuildList(scenes);

    /// <summary>The scenes of the build list.</summary>
    public IReadOnlyList<SceneDefinition> BuildList => Scenes.BuildList;

    /// <summary>Seconds of real time a background scene load takes to reach 0.9.</summary>
    public float BackgroundLoadSeconds
    {
        get => Scenes.BackgroundLoadSeconds;
        set => Scenes.BackgroundLoadSeconds = value;
    }

    /// <summary>Asks the host to end after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>
    /// Builds objects with their hooks held back until the whole set exists (as a scene load does);
    /// Awake and OnEnable run when the returned scope is disposed.
    /// </summary>
    public IDisposable BuildScope()
    {
        Lifecycle.Suspend();
        return new ScopeEnd(Lifecycle);
    }

    /// <summary>
    /// One frame. The order is load-bearing: the game relies on Start running before the first
    /// FixedUpdate, physics reports arriving before Update, and destroys waiting to the frame's end.
    /// </summary>
    public void Step(float realDeltaSeconds)
    {
        InFrame = true;
        try
        {
            // 1. input
            Input.BeginFrame(InputSource);
            MainThread.Drain();

            // A click or tap on the interface reaches its button before any game code reads the frame.
            try
            {
                BeforeStage?.Invoke(EngineStage.Interface);
                EventSystem.Process();
            }
            catch (Exception e)
            {
                ReportStage(EngineStage.Interface, e);
            }

            // 2. clocks
            float unscaled = Math.Clamp(realDeltaSeconds, 0f, Time.MaximumDeltaTime);
            Time.UnscaledDeltaTime = unscaled;
            Time.RealClock += unscaled;
            float scale = Math.Max(0f, Time.TimeScale);
            Time.FrameDelta = unscaled * scale;
            Time.GameClock += Time.FrameDelta;
            Time.FrameCount++;

            // Sound runs on real time: the game speed neither slows nor stops it.
            try
            {
                BeforeStage?.Invoke(EngineStage.Audio);
                Audio.Update(unscaled);
            }
            catch (Exception e)
            {
                ReportStage(EngineStage.Audio, e);
            }

            // 3. pending Start calls
            RunStarts();

            // 4. fixed steps
            if (scale > 0f)
            {
                _fixedAccumulator += Time.FrameDelta;
                float fixedDt = Time.FixedDeltaTime;
                while (_fixedAccumulator >= fixedDt - 1e-6f)
                {
                    _fixedAccumulator -= fixedDt;
                    Time.FixedClock += fixedDt;
                    Time.InFixedStep = true;
                    try
                    {
                        Navigation.FixedStep();
                        CallAll(Lifecycle.FixedUpdateList, HookMask.FixedUpdate);
                        BeforeStage?.Invoke(EngineStage.Physics);
                        Physics.Step(fixedDt);
                    }
                    catch (Exception e)
                    {
                        ReportStage(EngineStage.Physics, e);
                    }
                    finally
                    {
                        Time.InFixedStep = false;
                    }

                    Routines.OnFixedStep();
                    RunStarts();
                }
            }

            // 5. Update, with the agents moving first so Update sees this frame's positions
            try
            {
                BeforeStage?.Invoke(EngineStage.Navigation);
                Navigation.Step(Time.FrameDelta);
            }
            catch (Exception e)
            {
                ReportStage(EngineStage.Navigation, e);
            }

            try
            {
                BeforeStage?.Invoke(EngineStage.Updates);
                UpdatesStarting?.Invoke();
            }
            catch (Exception e)
            {
                ReportStage(EngineStage.Updates, e);
            }

            CallAll(Lifecycle.UpdateList, HookMask.Update);

            // 6. timed routines
            try
            {
                BeforeStage?.Invoke(EngineStage.Routines);
                Routines.ResumeAll();
            }
            catch (Exception e)
            {
                ReportStage(EngineStage.Routines, e);
            }

            // 7. LateUpdate, then the animators: models move after the game's own updates
            CallAll(Lifecycle.LateUpdateList, HookMask.LateUpdate);
            try
            {
                BeforeStage?.Invoke(EngineStage.Animation);
                Animation.Step(Time.DeltaTime);
            }
            catch (Exception e)
            {
                ReportStage(EngineStage.Animation, e);
            }

            // Bars hit this frame move their fills once, whatever the number of hits.
            try
            {
                Slider.ApplyPending();
            }
            catch (Exception ex)
            {
                ReportStage(EngineStage.Interface, ex);
            }

            // 8. destroys and scene loads (each stage on its own: a failed destroy must not hold up
            // a requested scene load)
            try
            {
                BeforeStage?.Invoke(EngineStage.Destroys);
                Lifecycle.FlushDestroys();
            }
            catch (Exception e)
            {
                ReportStage(EngineStage.Destroys, e);
            }

            try
            {
                BeforeStage?.Invoke(EngineStage.SceneLoads);
                Scenes.EndOfFrame(unscaled);
            }
            catch (Exception e)
            {
                ReportStage(EngineStage.SceneLoads, e);
            }

            try
            {
                Lifecycle.Compact();
            }
            catch (Exception e)
            {
                ReportStage(EngineStage.Destroys, e);
            }
        }
        finally
        {
            InFrame = false;
        }

        // 9. drawing
        FrameEnded?.Invoke();
    }

    /// <summary>Test seam: runs just before each engine stage of a frame, so a test can make one fail.</summary>
    internal Action<EngineStage>? BeforeStage { get; set; }

    private void RunStarts()
    {
        try
        {
            BeforeStage?.Invoke(EngineStage.Starts);
            Lifecycle.RunPendingStarts();
        }
        catch (Exception e)
        {
            ReportStage(EngineStage.Starts, e);
        }
    }

    // The engine's own stages run outside the per-component guards: a fault in one is logged once
    // (per stage and cause) and the frame goes on with the next stage.
    private void ReportStage(EngineStage stage, Exception e)
    {
        if (_stageFaults.Add($"{stage}: {e.GetType().FullName}: {e.Message}"))
        {
            Debug.Log($"Engine stage {stage} failed: {e.GetType().Name}: {e.Message}; the frame goes on");
        }
    }

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="dt"/> seconds each.</summary>
    public void Run(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++)
        {
            Step(dt);
        }
    }

    /// <summary>Steps until the condition holds; false when <paramref name="maxFrames"/> ran out first.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000, float dt = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step(dt);
        }

        return condition();
    }

    /// <summary>Every living object (a snapshot), for tools and tests.</summary>
    public List<GameObject> AllObjects() => Lifecycle.AllObjects();

    /// <summary>Destroys every object and ends the host; the next host starts clean.</summary>
    public void Dispose()
    {
        if (_current != this)
        {
            return;
        }

        InFrame = false;
        Lifecycle.DestroyAll();
        Routines.Clear();
        Physics.Clear();
        Navigation.Clear();
        Animation.Clear();
        Poses.Clear();
        MainThread.Clear();
        EventSystem.Reset();
        _current = null;
    }

    private static void CallAll(HookList list, HookMask hook)
    {
        // Behaviours added during the walk wait for the next frame; removed ones leave holes. One
        // guard covers the whole walk (a crowd has tens of thousands of hooks a frame): a fault is
        // logged like any hook's and the walk goes on with the next behaviour.
        int n = list.Count;
        int i = 0;
        while (i < n)
        {
            Behaviour? current = null;
            try
            {
                switch (hook)
                {
                    case HookMask.Update:
                        for (; i < n; i++)
                        {
                            // A sleeping behaviour is passed by on the flag alone, unvisited.
                            if (list.IsAsleep(i))
                            {
                                continue;
                            }

                            current = list[i];
                            current?.Update();
                        }

                        break;
                    case HookMask.FixedUpdate:
                        for (; i < n; i++)
                        {
                            current = list[i];
                            current?.FixedUpdate();
                        }

                        break;
                    default:
                        for (; i < n; i++)
                        {
                            current = list[i];
                            current?.LateUpdate();
                        }

                        break;
                }
            }
            catch (Exception e)
            {
                Hooks.Report(e, current!, hook.ToString());
                i++;
            }
        }
    }

    private sealed class ScopeEnd(Lifecycle lifecycle) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (!_done)
            {
                _done = true;
                lifecycle.Resume();
            }
        }
    }
}

/// <summary>The engine's own work inside a frame, each guarded on its own.</summary>
public enum EngineStage
{
    /// <summary>Clicks and taps reaching the interface.</summary>
    Interface,
    /// <summary>Advancing the sounding sources.</summary>
    Audio,
    /// <summary>Pending Start calls.</summary>
    Starts,
    /// <summary>The fixed physics steps.</summary>
    Physics,
    /// <summary>The agents' walk.</summary>
    Navigation,
    /// <summary>Resuming timed routines.</summary>
    Routines,
    /// <summary>Posing the animated models.</summary>
    Animation,
    /// <summary>Destroying the objects marked this frame.</summary>
    Destroys,
    /// <summary>Building a requested scene.</summary>
    SceneLoads,
    /// <summary>The handlers of <see cref="GameHost.UpdatesStarting"/>, just before the Update hooks.</summary>
    Updates,
}

/// <summary>The screen (window) size in pixels, and whether the window fills the screen.</summary>
public static class Screen
{
    /// <summary>Window width in pixels.</summary>
    public static int Width { get; set; } = 1280;
    /// <summary>Window height in pixels.</summary>
    public static int Height { get; set; } = 720;

    /// <summary>
    /// Full screen asked for: the desktop follows it before the next frame is drawn (F11 flips it),
    /// so whoever shows the window mode reads the truth here.
    /// </summary>
    public static bool FullScreen { get; set; }
}
