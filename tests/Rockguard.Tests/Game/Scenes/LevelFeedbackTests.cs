/*
 * Checks what a real level shows during play and at its end: the hit flash, coin numbers, round
 * banner, victory screen and codex. The tests bring about a situation directly, by raising the
 * village event, dealing deadly hits, setting the mode's win flag or pressing keys, and where the
 * interface needs time to react they run some frames before reading it. The player in _play is new
 * for each test, and one test replaces it with a player on another level.
 */
using Rockguard.Game;

namespace Rockguard.Tests.Game.Scenes;

/// <summary>What the level tells the player as it goes and at its end, through the real level.</summary>
public sealed class LevelFeedbackTests : IDisposable
{
    private LevelPlayer _play = new("Level01", difficulty: 0);

    public LevelFeedbackTests() => _play.CloseInstructions();

    public void Dispose() => _play.Dispose();

    /// <summary>
    /// Looked up through _play at each use, so it follows when a test swaps the player.
    /// </summary>
    private LevelInterface.Built Ui => _play.Level.Ui;

    [Fact]
    public void A_lost_heart_flashes_a_killed_enemy_shows_its_coins_and_a_cleared_round_says_so()
    {
        _play.StartRound();
        Assert.Equal(1, ((ClassicMode)_play.Level.Mode).currentRound);
        Assert.True(Ui.BonusText.GameObject.ActiveSelf, $"bonus hidden; coins per round {_play.Manager.coinsWinPerRound}");
        Assert.Equal("+" + _play.Manager.coinsWinPerRound, Ui.BonusText.Value);

        // Raises the hit without waiting for an enemy to arrive. The heart is gone as soon as the
        // event returns, while the flash is checked only after a frame.
        EventManager.TriggerEvents(EventManager.EventsType.Event_HitVillage, 1);
        Assert.Equal(9, _play.Hearts);
        _play.Host.Step(LevelPlayer.Frame);
        Assert.True(_play.Level.Feedback.Flashing);
        Assert.True(Ui.HitFlash.GameObject.ActiveSelf);
        // The cast drops any part of a frame, so two more are added to get past the end of the
        // flash.
        _play.Host.Run((int)(LevelFeedback.FlashSeconds / LevelPlayer.Frame) + 2, LevelPlayer.Frame);
        Assert.False(Ui.HitFlash.GameObject.ActiveSelf);

        // Kill what comes; each death shows its coins where it fell.
        var mode = (ClassicMode)_play.Level.Mode;
        var coins = new HashSet<string>();
        _play.Host.RunUntil(() =>
        {
            foreach (var o in _play.Host.AllObjects())
            {
                if (o.ActiveInHierarchy && o.GetComponent<Enemy>() is { currentLife: > 0f } enemy)
                {
                    // Noted before the hit, in the form the flying number uses. MathF.Round takes
                    // halves to the even number, so 2.5 would give "+2".
                    coins.Add("+" + MathF.Round(enemy.valueCoin));
                    enemy.GetHit(1e6f);
                }
            }

            // Refilled at each check so that the round cannot be lost before the start button
            // returns.
            _play.Level.Ui.Hearts.currentLife = 10;
            return _play.StartShown;
        }, 30 * 300, LevelPlayer.Frame);
        Assert.NotEmpty(coins);
        Assert.Contains(_play.Level.DamageNumbers.ShownCoins, s => coins.Contains(s));
        Assert.Contains("1/" + mode.totalRounds, _play.Level.Feedback.LastBanner);
        Assert.True(Ui.Banner.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_victory_screen_explains_its_stars_and_offers_retry_and_the_next_level()
    {
        _play.Level.Mode.win = true;
        _play.Host.Run(2, LevelPlayer.Frame);
        Assert.True(_play.Won);
        Assert.NotNull(Ui.Canvas.Transform.Find("VictoryImage/Menu"));
        Assert.True(Ui.VictoryRetry.GameObject.ActiveInHierarchy);
        Assert.True(Ui.VictoryNext.GameObject.ActiveInHierarchy);
        // The expected text comes from the same Explain method, so this proves only that the
        // screen shows its result for the current stars and difficulty; the next check looks for
        // the difficulty's name separately.
        Assert.Equal(VictoryDetails.Explain(Ui.StarAverage.cantStars, SelectDifficulty.difficultySelected, SelectDifficulty.difficulty), Ui.VictoryDetails.Value);
        Assert.Contains(LangManager.instance!.GetTranslate("ID_EASY")!, Ui.VictoryDetails.Value);

        _play.Click(Ui.VictoryNext);
        _play.Host.Run(3, LevelPlayer.Frame);
        Assert.Equal(GameScenes.Levels[1].Scene, SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void The_last_level_has_no_next_level_button()
    {
        // The first player is disposed before the second is made, because levels are reached
        // through static members such as SceneManager and LangManager.instance. The constructor
        // does not run again, so the instructions must be closed here.
        _play.Dispose();
        _play = new LevelPlayer(GameScenes.Levels[^1].Scene, difficulty: 0);
        _play.CloseInstructions();
        _play.Level.Mode.win = true;
        _play.Host.Run(2, LevelPlayer.Frame);
        Assert.True(_play.Won);
        Assert.False(Ui.VictoryNext.GameObject.ActiveInHierarchy);
        Assert.True(Ui.VictoryRetry.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_codex_lists_the_kinds_met_so_far_and_escape_closes_it_before_pausing()
    {
        _play.Press(KeyCode.F2);
        Assert.True(Ui.CodexScreen.ActiveSelf);
        var listed = Ui.Codex.Listed.Select(k => k.id).ToHashSet();
        var sent = _play.Level.Data.onlyNormalTable.Concat(_play.Level.Data.onlyBossTable).Concat(_play.Level.Data.bothTable).Select(e => e.name).ToHashSet();
        // The first argument is the expected subset: each kind in this level's three tables must
        // be listed, though the codex may hold more.
        Assert.Superset(sent, listed);

        // Kinds of levels not yet opened are not met yet.
        var later = GameScenes.Levels.Skip(1).Select(l => LevelData.Load(l.File)!)
            .SelectMany(d => d.onlyNormalTable.Concat(d.onlyBossTable).Concat(d.bothTable)).Select(e => e.name).Where(n => !sent.Contains(n)).ToList();
        // Kinds that this level also sends were filtered out. If none remained, the next check
        // would pass without testing anything.
        Assert.NotEmpty(later);
        Assert.DoesNotContain(later, listed.Contains);

        // The entries show the content's figures.
        var first = Ui.Codex.Listed[0];
        // Entries and figures share their index, so figures[0] must describe Listed[0].
        Assert.Contains(TowerStats.Format(first.maxLife), Ui.Codex.figures[0]!.Value);
        Assert.Contains(first.damageVillage.ToString(), Ui.Codex.figures[0]!.Value);

        _play.Press(KeyCode.Escape);
        Assert.False(Ui.CodexScreen.ActiveSelf);
        Assert.False(Ui.PauseMenu.ActiveSelf);

        // From the pause screen: its button opens it, Escape closes it and leaves the pause up.
        _play.Press(KeyCode.Escape);
        _play.Click(Ui.CodexButton);
        Assert.True(Ui.CodexScreen.ActiveSelf);
        _play.Press(KeyCode.Escape);
        Assert.False(Ui.CodexScreen.ActiveSelf);
        Assert.True(Ui.PauseMenu.ActiveSelf);
    }
}
