namespace Rockguard.Tests.Game.Towers;

/// <summary>
/// A tower test's common set-up: a fresh run with its own data folder, no owned passives, and the
/// road of <see cref="TowerField"/> ready for towers and enemies.
/// </summary>
public abstract class TowerFieldTest : HostTest
{
    private protected readonly TowerField _field;

    protected TowerFieldTest()
    {
        Owned.Set();
        _field = new TowerField(Host);
    }
}
