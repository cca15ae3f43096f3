using Rockguard.Game;

namespace Rockguard.Tests;

/// <summary>
/// One headless run for a test: an empty data folder of its own, a host over it, the log kept off
/// the test output and a clean event bus; <see cref="Dispose"/> ends the host, puts the log back and
/// deletes the folder. Tests build real scenes on it (<see cref="Start"/> starts one as the program
/// does, with a difficulty and a save slot chosen as the menu would).
/// </summary>
public sealed class TestHost : IDisposable
{
    private bool _disposed;

    /// <param name="seed">Seed of the engine's random numbers, so a run plays the same every time.</param>
    /// <param name="width">Screen width in pixels.</param>
    /// <param name="height">Screen height in pixels.</param>
    /// <param name="prepare">Fills the data folder before the host starts (saves, settings a test begins with).</param>
    public TestHost(int seed = 1, int width = 1280, int height = 720, Action<string>? prepare = null)
    {
        DataDir = Directory.CreateTempSubdirectory("rockguard-test-").FullName;
        prepare?.Invoke(DataDir);
        Debug.WriteToStandardError = false;
        EventManager.ResetForTests();
        Host = NewHost(seed, width, height);
    }

    public GameHost Host { get; private set; }

    /// <summary>The run's data folder (saves, settings); removed with everything in it at the end.</summary>
    public string DataDir { get; }

    /// <summary>A file of the data folder.</summary>
    public string DataFile(string name) => Path.Combine(DataDir, name);

    /// <summary>
    /// Starts <paramref name="scene"/> (the menu when null) as the program does, the menu's services
    /// first; <paramref name="difficulty"/> and <paramref name="slot"/> are chosen as the menu would.
    /// </summary>
    public void Start(string? scene = null, int? difficulty = null, int? slot = null, bool demo = false) =>
        GameScenes.Start(Host, scene, difficulty, slot, demo);

    /// <summary>
    /// Ends the host and starts another over the same data folder, as quitting and starting the
    /// game again does (or with another screen size).
    /// </summary>
    public GameHost Restart(int seed = 1, int width = 1280, int height = 720)
    {
        Host.Dispose();
        Host = NewHost(seed, width, height);
        return Host;
    }

    private GameHost NewHost(int seed, int width, int height) =>
        new(new HostOptions { Seed = seed, DataPath = DataDir, ScreenWidth = width, ScreenHeight = height });

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Host.Dispose();
        Debug.WriteToStandardError = true;
        EventManager.ResetForTests();
        Time.TimeScale = 1f;
        if (Directory.Exists(DataDir))
        {
            Directory.Delete(DataDir, recursive: true);
        }
    }
}

/// <summary>
/// A test class with a <see cref="TestHost"/> of its own for each test: <see cref="Host"/> is the
/// running host and <see cref="DataDir"/> its data folder, both gone when the test ends.
/// </summary>
public abstract class HostTest : IDisposable
{
    protected HostTest(int seed = 1, int width = 1280, int height = 720, Action<string>? prepare = null)
    {
        Headless = new TestHost(seed, width, height, prepare);
    }

    protected TestHost Headless { get; }

    protected GameHost Host => Headless.Host;

    protected string DataDir => Headless.DataDir;

    public virtual void Dispose()
    {
        Headless.Dispose();
        GC.SuppressFinalize(this);
    }
}
