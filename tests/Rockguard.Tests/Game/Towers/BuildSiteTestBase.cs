using Rockguard.Game;

namespace Rockguard.Tests.Game.Towers;

/// <summary>A fresh host per test, a clean event bus, and the small build-site level with the given owned nodes.</summary>
public abstract class BuildSiteTestBase : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("rockguard-sites").FullName;

    protected BuildSiteTestBase()
    {
        Debug.WriteToStandardError = false;
        Host = new GameHost(new HostOptions { Seed = 1, DataPath = _data });
        EventManager.ResetForTests();
    }

    protected GameHost Host { get; }

    public void Dispose()
    {
        Host.Dispose();
        Debug.WriteToStandardError = true;
        Directory.Delete(_data, recursive: true);
    }

    internal BuildSiteScene Level(Action<BuildSiteScene>? configure = null, params PTB.ButtonsData[] owned)
    {
        Owned.Set(owned);
        return BuildSiteScene.Build(Host, configure);
    }
}
