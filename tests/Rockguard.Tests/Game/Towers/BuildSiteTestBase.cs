using Rockguard.Game;

namespace Rockguard.Tests.Game.Towers;

/// <summary>A fresh host per test, a clean event bus, and the small build-site level with the given owned nodes.</summary>
public abstract class BuildSiteTestBase : HostTest
{
    internal BuildSiteScene Level(Action<BuildSiteScene>? configure = null, params PTB.ButtonsData[] owned)
    {
        Owned.Set(owned);
        return BuildSiteScene.Build(Host, configure);
    }
}
