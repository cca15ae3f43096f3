using Rockguard.Game;
using Rockguard.Tests.Game.Towers;

namespace Rockguard.Tests.Game.Scenes;

/// <summary>The build dialog's figures, the upgrade dialog and selling, through the real level's clicks and keys.</summary>
public sealed class DialogAndSellTests : IDisposable
{
    private readonly LevelPlayer _play = new("Level01", difficulty: 0);

    public DialogAndSellTests() => _play.CloseInstructions();

    public void Dispose() => _play.Dispose();

    private LevelInterface.Built Ui => _play.Level.Ui;

    private void Own(params PTB.ButtonsData[] nodes) => SaveJSON.instance!.currenData.upgradesUnlock = new List<PTB.ButtonsData>(nodes);

    private string[] CardFigures(int type) => Enumerable.Range(0, 4).Select(row => Ui.CardStats[type, row].Value).ToArray();

    [Fact]
    public void The_build_dialog_shows_each_types_figures_with_the_owned_passives()
    {
        // A fire tower of level 1 fires 10 particles of 4.5 once a second over 6 units; the nodes
        // add half the damage and a quarter of the rate, and 1.5 units of range.
        Own(Owned.Node(PassiveCodes.IDFT, 0.5f), Owned.Node(PassiveCodes.IFRFT, 0.25f), Owned.Node(PassiveCodes.IAEFT, 1.5f));
        _play.ClickRock(0);
        _play.Host.Step(LevelPlayer.Frame);

        Assert.True(Ui.TypePanel.ActiveSelf);
        Assert.False(Ui.UpgradePanel.ActiveSelf);
        Assert.Equal(new[] { "68", "1.3", "7.5", "84" }, CardFigures(0));
        Assert.Equal(_play.Level.Costs.mascost[0, 0].ToString(), Ui.PriceTexts[0].Value);

        // The Void tower applies no node: its card shows the shipped salvo (every missile's damage),
        // salvos a second, range, and their product.
        var missiles = TowerContent.Load().Find(k => k.type == "Void" && k.level == 1)!;
        float salvo = missiles.missileDamage * missiles.launchPoints;
        Assert.Equal(new[] { salvo, missiles.fireRate, missiles.range, salvo * missiles.fireRate }.Select(TowerStats.Format), CardFigures(3));
    }

    [Fact]
    public void A_type_the_coins_do_not_cover_is_greyed_and_says_what_is_missing_and_a_locked_one_what_opens_it()
    {
        _play.Manager.totalCoins = 25f;
        _play.ClickRock(0);
        _play.Host.Step(LevelPlayer.Frame);

        float price = _play.Level.Costs.mascost[0, 0];
        Assert.Equal(DialogInfo.CardShort, Ui.TypeButtons[0].Image!.Color);
        Assert.Equal(LangManager.instance!.GetTranslate("ID_NEED") + " " + (price - 25f), Ui.CardNotes[0].Value);

        // Ice waits for its node: the lock and its line are up, and the card cannot be pressed.
        var iceLock = Ui.TypeButtons[1].Transform.GetChild(1).GameObject;
        Assert.True(iceLock.ActiveSelf);
        Assert.False(Ui.TypeButtons[1].Interactable);

        _play.Manager.totalCoins = price;
        _play.Host.Step(LevelPlayer.Frame);
        Assert.Equal(DialogInfo.CardColor, Ui.TypeButtons[0].Image!.Color);
        Assert.Equal("", Ui.CardNotes[0].Value);
    }

    [Fact]
    public void The_upgrade_dialog_shows_the_level_the_figures_now_and_next_and_the_price()
    {
        Assert.True(_play.BuildOrUpgrade(0, "Fire"));
        _play.ClickRock(0);
        _play.Host.Step(LevelPlayer.Frame);

        Assert.True(Ui.UpgradePanel.ActiveSelf);
        Assert.False(Ui.TypePanel.ActiveSelf);
        Assert.Contains("1 / 3", Ui.UpgradeLevel.Value);
        var now = TowerStats.For(0, 1, null)!.Value;
        var next = TowerStats.For(0, 2, null)!.Value;
        Assert.Equal(TowerStats.Format(now.PerSecond), Ui.StatsNow[3].Value);
        Assert.Equal(TowerStats.Format(next.PerSecond), Ui.StatsNext[3].Value);
        Assert.True(next.PerSecond > now.PerSecond);
        Assert.Contains(_play.Level.Costs.mascost[0, 1].ToString(), Ui.DialogMessage.Value);
    }

    public static TheoryData<float, float> SellShares() => new()
    {
        // No sell node: half back. One node of 0.25: three quarters. Nodes beyond everything: all of it, no more.
        { 0f, 0.5f },
        { 0.25f, 0.75f },
        { 0.8f, 1f },
    };

    [Theory]
    [MemberData(nameof(SellShares))]
    public void Selling_a_fire_tower_gives_back_its_share_of_everything_paid_for_it(float node, float share)
    {
        if (node > 0f)
        {
            Own(Owned.Node(PassiveCodes.ICpEFT, node));
        }

        float start = _play.Coins;
        Assert.True(_play.BuildOrUpgrade(0, "Fire"));
        Assert.True(_play.BuildOrUpgrade(0, "Fire"));
        float paid = _play.Level.Costs.mascost[0, 0] + _play.Level.Costs.mascost[0, 1];
        Assert.Equal(start - paid, _play.Coins);

        _play.ClickRock(0);
        _play.Host.Step(LevelPlayer.Frame);
        Assert.Contains("+" + MathF.Floor(paid * share), Ui.SellText.Value);
        _play.Press(KeyCode.S);

        var rock = _play.Level.Rocks[0];
        Assert.Equal(start - paid + MathF.Floor(paid * share), _play.Coins);
        Assert.Equal(0, rock.torretLevel);
        Assert.Null(rock.torretType);
        Assert.False(Ui.Dialog.ActiveSelf);
        Assert.True(_play.Manager.canBuy);
        Assert.Equal(0, rock.Transform.GetChild(0).ChildCount);

        // The rock takes a new tower at the build price, as any empty rock.
        Assert.True(_play.BuildOrUpgrade(0, "Fire"));
        Assert.Equal(1, rock.torretLevel);
    }

    [Fact]
    public void The_sell_button_does_nothing_for_an_empty_rock()
    {
        _play.ClickRock(0);
        float coins = _play.Coins;
        _play.Manager.SellButton();
        Assert.Equal(coins, _play.Coins);
        Assert.False(Ui.Sell.GameObject.ActiveInHierarchy);
    }
}
