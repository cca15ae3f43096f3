using Rockguard.Game;

namespace Rockguard.Tests.Game.Towers;

/// <summary>
/// A tower test's common set-up: a fresh run with its own data folder, no owned passives, and the
/// road of <see cref="TowerField"/> ready for towers and enemies.
/// </summary>
public abstract class TowerFieldTest : IDisposable
{
    private readonly string _dataDir;
    protected readonly GameHost _host;
    private protected readonly TowerField _field;

    protected TowerFieldTest(string name)
    {
        _dataDir = Directory.CreateTempSubdirectory("rockguard-" + name + "-").FullName;
        _host = new GameHost(new HostOptions { Seed = 1, DataPath = _dataDir });
        Owned.Set();
        _field = new TowerField(_host);
    }

    public virtual void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dataDir, recursive: true);
    }
}
