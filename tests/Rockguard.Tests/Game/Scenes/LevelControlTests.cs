/*
 * Plays a real Level01 through a LevelPlayer with simulated clicks and keys, then reads the result
 * from the interface, the mode and the rocks. LevelControlTests covers speed, pause, starting a
 * round, building, Escape and the range display. RoundPreviewTests compares what the preview
 * announces with the enemies that come out, and checks when its panel is visible and in which
 * language it is written. xUnit creates the class again for each test, so each one starts on a new
 * player whose instructions the constructor has already closed. Within a test the order of presses
 * matters, because several keys toggle a state.
 */
using Rockguard.Game;

namespace Rockguard.Tests.Game.Scenes;

/// <summary>The level's keys and what the speed buttons show, played through the real level.</summary>
public sealed class LevelControlTests : IDisposable
{
    private readonly LevelPlayer _play = new("Level01", difficulty: 0);

    public LevelControlTests() => _play.CloseInstructions();

    public void Dispose() => _play.Dispose();

    private LevelInterface.Built Ui => _play.Level.Ui;

    [Fact]
    public void Number_keys_set_the_speed_and_the_lit_button_follows_it_through_a_pause()
    {
        // One display object is kept and read again after each press: Lit is 1, 2 or 3 for the lit
        // speed button and 0 when none is lit.
        var lit = _play.Level.SpeedShown;
        Assert.Equal(1, lit.Lit);

        _play.Press(KeyCode.Alpha3);
        Assert.Equal(3f, Time.TimeScale);
        Assert.Equal(3, lit.Lit);
        Assert.Equal(SpeedDisplay.Active, Ui.X3.Image!.Color);
        Assert.Equal(SpeedDisplay.Idle, Ui.X1.Image!.Color);

        _play.Press(KeyCode.Alpha2);
        Assert.Equal(2, lit.Lit);

        // Paused, nothing is lit; resumed, the game runs at 1 again and x1 says so.
        _play.Press(KeyCode.P);
        Assert.True(Ui.PauseMenu.ActiveSelf);
        Assert.Equal(0, lit.Lit);
        // A speed key must not set a paused game moving: the time scale stays 0, and the resume
        // below gives speed 1, neither the 3 pressed here nor the 2 chosen before the pause.
        _play.Press(KeyCode.Alpha3);
        Assert.Equal(0f, Time.TimeScale);
        _play.Press(KeyCode.P);
        _play.Host.Run(2, LevelPlayer.Frame);
        Assert.False(Ui.PauseMenu.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1, lit.Lit);
    }

    [Fact]
    public void Space_starts_the_round_only_while_the_start_button_is_shown()
    {
        _play.Press(KeyCode.Space);
        Assert.Equal(1, ((ClassicMode)_play.Level.Mode).currentRound);
        Assert.False(_play.StartShown);

        // The first press has hidden the start button, so this one must leave currentRound at 1; a
        // key that ignored the button would raise it.
        _play.Press(KeyCode.Space);
        Assert.Equal(1, ((ClassicMode)_play.Level.Mode).currentRound);
    }

    [Fact]
    public void Type_keys_and_enter_build_through_the_dialog_and_escape_closes_it_before_pausing()
    {
        // Taken before the purchase, so that the coins left can be compared with the exact price.
        // In mascost the first index is the tower type and the second the level bought, counted
        // from 0.
        float coins = _play.Coins;
        _play.ClickRock(0);
        Assert.True(Ui.Dialog.ActiveSelf);

        // Ice waits for its node in the passive tree: its key says so and picks nothing.
        _play.Press(KeyCode.W);
        Assert.Null(_play.Level.Torrets.torretTypee);
        Assert.Equal(LangManager.instance!.GetTranslate("ID_LOCKEDICE"), Ui.DialogMessage.Value);

        // Q only selects the type; the tower is built and paid for when Return confirms it.
        _play.Press(KeyCode.Q);
        Assert.Equal("Fire", _play.Level.Torrets.torretTypee);
        _play.Press(KeyCode.Return);
        Assert.Equal(1, _play.Level.Rocks[0].torretLevel);
        Assert.Equal("Fire", _play.Level.Rocks[0].torretType);
        Assert.Equal(coins - _play.Level.Costs.mascost[0, 0], _play.Coins);
        Assert.False(Ui.Dialog.ActiveSelf);

        // Escape: first the dialog, then the pause.
        _play.ClickRock(1);
        Assert.True(Ui.Dialog.ActiveSelf);
        _play.Press(KeyCode.Escape);
        Assert.False(Ui.Dialog.ActiveSelf);
        Assert.False(Ui.PauseMenu.ActiveSelf);
        // Closing with Escape must also set canBuy back to true; looking at the panel alone would
        // miss a dialog that disappeared but left the flag down.
        Assert.True(_play.Manager.canBuy);
        _play.Press(KeyCode.Escape);
        Assert.True(Ui.PauseMenu.ActiveSelf);
    }

    [Fact]
    public void Escape_closes_the_key_help_over_the_pause_screen_then_resumes()
    {
        _play.Press(KeyCode.Escape);
        Assert.True(Ui.PauseMenu.ActiveSelf);
        _play.Press(KeyCode.F1);
        Assert.True(Ui.Help.ActiveSelf);

        // Each press removes one layer: this one takes the help away and leaves the pause, the
        // next one ends the pause.
        _play.Press(KeyCode.Escape);
        Assert.False(Ui.Help.ActiveSelf);
        Assert.True(Ui.PauseMenu.ActiveSelf);

        _play.Press(KeyCode.Escape);
        Assert.False(Ui.PauseMenu.ActiveSelf);
    }

    [Fact]
    public void The_escape_order_takes_entries_from_other_parts_of_the_level()
    {
        // What the consumables' armed throw does: an entry that closes its own thing while the game runs.
        bool armed = true;
        _play.Level.Pause.CloseFirst.Add(() =>
        {
            // Returning true uses up the key press, so the pause does not open; returning false
            // lets Escape go on. The first press finds armed set and clears it, and the second
            // finds it cleared and reaches the pause.
            if (!armed || _play.Level.Pause.IsPaused)
            {
                return false;
            }

            armed = false;
            return true;
        });

        _play.Press(KeyCode.Escape);
        Assert.False(armed);
        Assert.False(Ui.PauseMenu.ActiveSelf);
        _play.Press(KeyCode.Escape);
        Assert.True(Ui.PauseMenu.ActiveSelf);
    }

    [Fact]
    public void Keys_of_the_running_game_do_nothing_while_paused()
    {
        // The dialog is opened before the pause so that Q and Return have a rock to act on;
        // otherwise the rock would stay empty whether or not the pause blocked them.
        _play.ClickRock(0);
        _play.Press(KeyCode.P);
        _play.Press(KeyCode.Q);
        _play.Press(KeyCode.Return);
        _play.Press(KeyCode.Space);
        Assert.Equal(0, _play.Level.Rocks[0].torretLevel);
        Assert.Equal(0, ((ClassicMode)_play.Level.Mode).currentRound);
    }

    [Fact]
    public void Tab_shows_every_built_towers_range_and_hides_it_again()
    {
        Assert.True(_play.BuildOrUpgrade(0, "Fire"));
        // Rock 1 is bought twice to reach level 2 while rock 0 stays at level 1, which the radius
        // comparison below relies on. Rock 2 stays empty, so Tab must show nothing for it.
        Assert.True(_play.BuildOrUpgrade(1, "Fire"));
        Assert.True(_play.BuildOrUpgrade(1, "Fire"));
        _play.Host.Run(2, LevelPlayer.Frame);
        var ranges = _play.Level.Ranges;

        // Away from every rock, only Tab shows the ranges.
        _play.Host.ScriptedInput.MousePosition = new Vector2(2f, 700f);
        _play.Host.Run(2, LevelPlayer.Frame);
        Assert.False(ranges.RangeShown(0));

        _play.Press(KeyCode.Tab);
        Assert.True(ranges.RangeShown(0));
        Assert.True(ranges.RangeShown(1));
        Assert.False(ranges.RangeShown(2));
        Assert.True(ranges.RangeRadius(1) > ranges.RangeRadius(0), "the level-2 tower reaches further than the level-1 tower");

        _play.Press(KeyCode.Tab);
        Assert.False(ranges.RangeShown(0));
    }

    [Fact]
    public void Hovering_a_built_tower_highlights_it_and_shows_its_range()
    {
        Assert.True(_play.BuildOrUpgrade(0, "Fire"));
        var rock = _play.Level.Rocks[0].Transform;
        // The pointer is aimed 1.1 units above the rock's position, projected by the main camera
        // into the screen coordinates the scripted mouse uses.
        var p = Camera.Main!.WorldToScreenPoint(rock.Position + new Vector3(0f, 1.1f, 0f));
        _play.Host.ScriptedInput.MousePosition = new Vector2(p.X, p.Y);
        _play.Host.Run(2, LevelPlayer.Frame);

        Assert.Same(_play.Level.Rocks[0], _play.Level.Ranges.Hovered);
        Assert.True(_play.Level.Ranges.RangeShown(0));
        Assert.Equal(RangeOverview.TowerRange(_play.Level.Rocks[0]), _play.Level.Ranges.RangeRadius(0));
    }
}

/// <summary>The round preview against what the rounds then send.</summary>
public sealed class RoundPreviewTests : IDisposable
{
    private readonly LevelPlayer _play = new("Level01", difficulty: 0);
    /// <summary>
    /// One dictionary for each spawn point, in the order of World.SpawnPoints, from enemy name to
    /// the number seen. Watch adds to them and the round test empties them before each round.
    /// </summary>
    private readonly Dictionary<string, int>[] _sent;

    public RoundPreviewTests()
    {
        _play.CloseInstructions();
        _sent = _play.Level.World.SpawnPoints.Select(_ => new Dictionary<string, int>()).ToArray();
    }

    public void Dispose() => _play.Dispose();

    /// <summary>Counts each enemy that steps out alive, by the portal it stands at then; a pooled enemy sent again counts again.</summary>
    private void Watch(Dictionary<Enemy, bool> alive)
    {
        var points = _play.Level.World.SpawnPoints;
        foreach (var o in _play.Host.AllObjects())
        {
            if (o.GetComponent<Enemy>() is not { } enemy)
            {
                continue;
            }

            bool now = o.ActiveInHierarchy && enemy.currentLife > 0f;
            // Counts only the change from not alive to alive since the last call. An enemy alive
            // in two successive calls counts once; one seen dead in between counts again. An enemy
            // met for the first time defaults to not alive.
            if (now && !alive.GetValueOrDefault(enemy))
            {
                // The nearest portal is taken as the source, which holds only while the enemy is
                // still close to where it came out, so Watch has to run often.
                int at = Enumerable.Range(0, points.Count).OrderBy(i => Vector3.Distance(points[i].Transform.Position, enemy.Transform.Position)).First();
                _sent[at][enemy.enemyName] = _sent[at].GetValueOrDefault(enemy.enemyName) + 1;
            }

            // Stored for dead and inactive enemies too; without that, a reused enemy would still
            // be marked alive and its next life would be missed.
            alive[enemy] = now;
        }
    }

    [Fact]
    public void Each_rounds_preview_names_the_kinds_and_counts_each_portal_then_sends()
    {
        var preview = _play.Level.Preview;
        var mode = (ClassicMode)_play.Level.Mode;
        // The rounds run one after another in the same level, so each pass relies on the one
        // before having finished and moved the preview on.
        for (int round = 1; round <= 5; round++)
        {
            Assert.Equal(round, preview.PlannedRound);
            // Copied before the round starts, because by its end the preview plans the next one.
            // ToDictionary would throw if a portal listed the same kind twice.
            var promised = preview.Coming.Select(p => p.ToDictionary(c => c.Kind, c => c.Count)).ToArray();
            Assert.Contains(RoundPreview.KindName(promised[0].Keys.First()), _play.Level.Ui.PreviewBody.Value);
            foreach (var d in _sent)
            {
                d.Clear();
            }

            // Play the round with the village's hearts kept up, counting what steps out of each portal.
            var seen = new Dictionary<Enemy, bool>();
            _play.Host.ScriptedInput.SetKey(KeyCode.Alpha3, true);
            _play.StartRound();
            _play.Host.ScriptedInput.SetKey(KeyCode.Alpha3, false);
            _play.Host.RunUntil(() =>
            {
                // Watch must come before the hits: an enemy killed first would have no life left
                // when looked at and would never be counted.
                Watch(seen);
                _play.Level.Ui.Hearts.currentLife = 10;
                foreach (var e in seen.Keys)
                {
                    if (e.GameObject.ActiveInHierarchy && e.currentLife > 0f)
                    {
                        e.GetHit(1e6f);
                    }
                }

                return _play.StartShown && seen.Count > 0 && mode.enemyLeft <= 0;
            }, 30 * 600, LevelPlayer.Frame);

            for (int p = 0; p < promised.Length; p++)
            {
                // Both sides are sorted by kind because a dictionary promises no order. Comparing
                // portal by portal means that a right total sent from the wrong portal still
                // fails.
                Assert.Equal(promised[p].OrderBy(k => k.Key), _sent[p].OrderBy(k => k.Key));
            }
        }
    }

    [Fact]
    public void The_preview_steps_aside_while_the_build_dialog_is_open()
    {
        // The dialog stands in the middle of the bottom edge and is wider than the gap left of the
        // preview: open together, the preview peeked out from under its right end.
        var panel = _play.Level.Ui.PreviewTitle.Transform.Parent!.GameObject;
        Assert.True(panel.ActiveInHierarchy);

        _play.ClickRock(0);
        _play.Host.Run(1, LevelPlayer.Frame);
        Assert.True(_play.Level.Ui.Dialog.ActiveInHierarchy);
        Assert.False(panel.ActiveInHierarchy);

        _play.Press(KeyCode.Escape);
        _play.Host.Run(1, LevelPlayer.Frame);
        Assert.False(_play.Level.Ui.Dialog.ActiveInHierarchy);
        Assert.True(panel.ActiveInHierarchy);
    }

    [Fact]
    public void A_preview_written_before_the_table_arrives_is_rewritten_in_the_chosen_language_when_it_does()
    {
        // A level started straight from the command line in Spanish: the language is chosen at once,
        // the table comes a few frames later.
        var lang = LangManager.instance!;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The wait is limited by real time, not by a number of frames, and the short sleep gives
        // the loading time to progress between steps.
        while (lang._languageManager is null)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), "the bundled table did not load");
            _play.Host.Step(LevelPlayer.Frame);
            Thread.Sleep(1);
        }

        var table = lang._languageManager;
        // The loaded table is taken away again to recreate the moment when a language is chosen
        // but its texts are not there; the title then falls back to English although Spanish is
        // selected.
        lang._languageManager = null;
        lang._selectedLanguage = Language.spa;
        _play.Host.Run(3, LevelPlayer.Frame);
        Assert.StartsWith("Next round", _play.Level.Ui.PreviewTitle.Value);

        lang._languageManager = table;
        _play.Host.Run(2, LevelPlayer.Frame);

        // No round has been started, so the announced round is 1. Nothing but the table's return
        // has happened since the English title, so the preview must notice it by itself.
        Assert.StartsWith(table[Language.spa]["ID_PREVIEWNEXT"] + " 1", _play.Level.Ui.PreviewTitle.Value);
        Assert.StartsWith(table[Language.spa]["ID_PORTAL"] + ":", _play.Level.Ui.PreviewBody.Value);
    }
}
