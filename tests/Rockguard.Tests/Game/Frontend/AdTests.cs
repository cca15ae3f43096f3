/*
 * Plays the gem shop and the level exits through MenuPlayer and reads what its ad service
 * recorded. A test first sets the service's Result or Available, then clicks the game's own
 * button. The answer comes back through AdManager, the one registered listener, and shows in the
 * current save data and in the slot file. Only a finished rewarded ad pays gems; the interstitial
 * on leaving a level pays none.
 */
using Rockguard.Game;

namespace Rockguard.Tests.Game.Frontend;

/// <summary>The ad manager with the service's in-memory stand-in: set-up, the gem reward and the level exits.</summary>
public sealed class AdTests
{
    /// <summary>Opens the tree's gem shop and returns its rewarded-ad button, found where the ad manager looks.</summary>
    private static Button OpenGemShop(MenuPlayer p)
    {
        SceneManager.LoadScene("PassiveTree");
        p.Run(1);
        p.Click(PassiveTreeBuilder.Last!.ShopButton);
        // Find follows the path by object names, so renaming or moving a child of the canvas
        // breaks this lookup. The next check ties the path to the button the builder made.
        var button = GameObject.Find("Canvas")!.Transform.Find(AdManager.GemsButtonPath)!.GameObject.GetComponent<Button>()!;
        Assert.Same(PassiveTreeBuilder.Last.Shop.AdButton, button);
        return button;
    }

    [Fact]
    public void The_service_starts_once_with_the_game_id_and_hears_one_listener()
    {
        using var p = new MenuPlayer();
        Assert.Equal(GameSettings.Current.AdsGameId, p.Ads.GameId);
        Assert.Single(p.Ads.Listeners);
        Assert.Same(AdManager.instance, p.Ads.Listeners[0]);

        // Loading the menu again must neither register a second listener, which could pay a reward
        // twice, nor initialise the service again.
        SceneManager.LoadScene("Menu");
        p.Run(2);
        Assert.Single(p.Ads.Listeners);
        Assert.Equal(1, p.Ads.InitializeCount);
    }

    [Theory]
    [InlineData(ShowResult.Finished, 100, true)]
    [InlineData(ShowResult.Skipped, 0, false)]
    [InlineData(ShowResult.Failed, 0, false)]
    public void The_gem_ad_gives_100_gems_only_when_watched_to_the_end(ShowResult result, int gained, bool logged)
    {
        using var p = new MenuPlayer(prepare: dir => MenuPlayer.WriteSlot(dir, 1, indexLevel: 0, gems: 25));
        p.PickSlot(1);
        p.Ads.Result = result;
        var gemsButton = OpenGemShop(p);

        // A mark the save's own writing would not leave: it shows whether the file was written.
        string file = Path.Combine(p.DataDir, "data1.json");
        // White space after the JSON value is legal, so ReadSlot still works when the file is left
        // as it is.
        string marked = File.ReadAllText(file) + "\n\n";
        File.WriteAllText(file, marked);
        using var log = new LogCapture();

        p.Click(gemsButton);

        Assert.Equal(new[] { AdManager.RewardedPlacement }, p.Ads.Shown);
        Assert.Equal(AdManager.RewardedPlacement, AdManager.instance!.adID);
        // Slot 1 starts with 25 gems, so a finished ad makes 125 both in memory and on disk; the
        // other results leave 25.
        Assert.Equal(25 + gained, SaveJSON.instance!.currenData.gems);
        Assert.Equal(25 + gained, p.ReadSlot(1).gems);
        Assert.Equal(logged ? 1 : 0, log.Lines.Count(l => l == "Te doy las gemas"));
        Assert.Equal(logged, File.ReadAllText(file) != marked);
    }

    [Fact]
    public void No_ad_ready_means_the_button_does_nothing()
    {
        using var p = new MenuPlayer();
        p.Ads.Available = false;
        p.Click(OpenGemShop(p));
        Assert.Empty(p.Ads.Shown);
        Assert.DoesNotContain(p.Ads.Calls, c => c.StartsWith("Show", StringComparison.Ordinal));
        Assert.Contains("IsReady", p.Ads.Calls); // asked for the default placement, not the one shown
    }

    /// <summary>
    /// The space at the end of the first path is part of the object's name and must stay.
    /// </summary>
    [Theory]
    [InlineData("PauseMenu/MenuButton ")]
    [InlineData("VictoryImage/Menu")]
    [InlineData("DefeatImage/Menu")]
    public void Leaving_a_level_for_the_menu_shows_one_interstitial_that_gives_nothing(string path)
    {
        using var p = new MenuPlayer();
        p.PickSlot(0);
        int gems = SaveJSON.instance!.currenData.gems;
        SceneManager.LoadScene("Level01");
        p.Run(1);
        p.Click(LevelBuilder.Last!.Ui.GotIt);
        var button = GameObject.Find("Canvas")!.Transform.Find(path)!;
        // The pause and end screens start hidden, so the button's parent is switched on by hand
        // instead of playing the level to that point.
        button.Parent!.GameObject.SetActive(true);
        p.Run(1);

        p.Click(button.GameObject.GetComponent<Button>()!);

        Assert.Equal(new[] { AdManager.InterstitialPlacement }, p.Ads.Shown);
        Assert.True(p.RunUntilScene("Menu"));
        Assert.Equal(gems, SaveJSON.instance!.currenData.gems);
    }
}
