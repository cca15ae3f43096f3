/*
 * Plays the slot, level and difficulty screens of the menu through MenuPlayer. The usual path is
 * to pick a slot, open a level card, press a difficulty and press Play. The choice is held in two
 * places: SelectDifficulty's statics keep their values through Cancel and scene changes, while the
 * dialog's own levelSelect and difficultySelect start over and decide whether Play may load. Other
 * tests write slot files before the menu starts and check the cards, stars and tags made from
 * them. The last ones cover the loading bar, Escape and the splash.
 */
using Rockguard.Game;

namespace Rockguard.Tests.Game.Frontend;

/// <summary>The level screen and the difficulty dialog of the real menu, through clicks.</summary>
public sealed class LevelSelectionTests
{
    /// <summary>
    /// Compares by reference: a star is full only when it shows the very sprite the component holds
    /// as fullStarSprite.
    /// </summary>
    private static bool Full(ShowStarsDifficulty stars, int i) => ReferenceEquals(stars.starIcon[i]!.Sprite, stars.fullStarSprite);

    [Fact]
    public void Medium_then_hard_leaves_hard_with_its_stars_shown_and_lit()
    {
        using var p = new MenuPlayer();
        p.PickSlot(0);
        p.OpenLevel(0);
        Assert.True(p.Levels.DifficultyTab.ActiveSelf);
        // Opening the dialog chooses nothing, so all three stars start out not full.
        Assert.All(new[] { 0, 1, 2 }, i => Assert.False(Full(p.Levels.DialogStars, i)));

        p.Click(p.Levels.Medium);
        Assert.Equal((int)Difficulty.Medium, SelectDifficulty.difficulty);
        Assert.Equal(p.Levels.Dialog.normaltars, SelectDifficulty.difficultySelected);

        // Hard must replace both statics that Medium has just set, the difficulty and its star
        // number. With 3 stars, every icon from 0 to 2 is full.
        p.Click(p.Levels.Hard);
        Assert.Equal((int)Difficulty.Hard, SelectDifficulty.difficulty);
        Assert.Equal(p.Levels.Dialog.hardStars, SelectDifficulty.difficultySelected);
        Assert.Equal(3, p.Levels.Dialog.hardStars);
        Assert.All(new[] { 0, 1, 2 }, i => Assert.True(Full(p.Levels.DialogStars, i)));

        // Only the chosen difficulty is lit.
        Assert.Equal(GamePalette.Chosen, p.Levels.Hard.Image!.Color);
        Assert.Equal(GamePalette.Neutral, p.Levels.Medium.Image!.Color);
        Assert.Equal(GamePalette.Neutral, p.Levels.Easy.Image!.Color);
    }

    [Fact]
    public void After_cancel_play_loads_nothing_until_a_difficulty_is_pressed_again()
    {
        using var p = new MenuPlayer();
        p.PickSlot(0);
        p.OpenLevel(0);
        p.Click(p.Levels.Easy);
        p.Click(p.Levels.Cancel);
        Assert.False(p.Levels.DifficultyTab.ActiveSelf);
        // Cancel clears this flag but leaves the statics alone, so the statics cannot tell whether
        // a choice has been made in the open dialog.
        Assert.False(p.Levels.Dialog.difficultySelect);
        Assert.Equal((int)Difficulty.Easy, SelectDifficulty.difficulty); // the statics keep their values
        Assert.Equal(1, SelectDifficulty.difficultySelected);

        p.OpenLevel(0);
        Assert.Equal(p.Levels.Dialog.promptColor, p.Levels.DialogPrompt.Color);
        p.Click(p.Levels.Play);
        // Ninety frames give a load that started by mistake time to show itself.
        p.Run(90);
        Assert.Equal("Menu", p.Scene);
        Assert.False(p.Levels.LoadScreen.ActiveSelf);

        // Play said what it waits for: the prompt lights up and the keyboard stands on Easy.
        Assert.Equal(p.Levels.Dialog.promptAskingColor, p.Levels.DialogPrompt.Color);
        Assert.Same(p.Levels.Easy, EventSystem.FocusedControl);

        p.Click(p.Levels.Medium);
        // Choosing a difficulty answers the prompt, so its colour returns to normal before Play is
        // pressed.
        Assert.Equal(p.Levels.Dialog.promptColor, p.Levels.DialogPrompt.Color);
        p.Click(p.Levels.Play);
        Assert.True(p.Levels.LoadScreen.ActiveSelf);
        Assert.True(p.RunUntilScene("Level01"));
        Assert.Equal((int)Difficulty.Medium, SelectDifficulty.difficulty);
    }

    [Fact]
    public void Play_needs_a_level_chosen_in_this_menu()
    {
        using var p = new MenuPlayer();
        var dialog = p.Levels.Dialog;
        // Calls the dialog directly, since its buttons are out of reach while no card is open. A
        // difficulty without a level must not be enough for Play.
        dialog.HardDifficulty();
        dialog.PlayButton();
        p.Run(90);
        Assert.Equal("Menu", p.Scene);
        Assert.False(p.Levels.LoadScreen.ActiveSelf);
    }

    [Fact]
    public void Returning_from_a_won_level_keeps_the_difficulty_and_shows_the_next_level_and_the_stars()
    {
        using var p = new MenuPlayer();
        p.PickSlot(1);
        p.OpenLevel(0);
        p.Click(p.Levels.Hard);
        p.Click(p.Levels.Play);
        Assert.True(p.RunUntilScene("Level01"));

        var level = LevelBuilder.Last!;
        p.Click(level.Ui.GotIt);
        // Setting the flag replaces playing the waves; the next frames let the level notice it and
        // open the victory screen.
        level.Mode.win = true;
        p.Run(3);
        Assert.True(level.Ui.Victory.ActiveSelf);
        p.Click(level.Ui.VictoryMenu);
        Assert.True(p.RunUntilScene("Menu"));
        p.Run(2);

        // Back on the level screen of the same slot: the statics hold, the dialog starts over.
        Assert.Equal((int)Difficulty.Hard, SelectDifficulty.difficulty);
        Assert.Equal(3, SelectDifficulty.difficultySelected);
        Assert.True(p.Levels.Screen.ActiveSelf);
        Assert.Null(p.Levels.Dialog.levelSelect);
        Assert.False(p.Levels.Dialog.difficultySelect);
        // The win on the first level raised the slot's record, which opens the second card.
        Assert.True(p.Levels.Cards[1].GameObject.ActiveSelf);
        var stars = p.Levels.Cards[0].GetComponent<LevelCardStars>()!;
        Assert.All(stars.starIcons, s => Assert.Equal(GamePalette.Star, s!.Color));
        // Hard is worth three stars, and they must be in the slot file as well as on the card.
        Assert.Equal(3, p.ReadSlot(1).starLevel[0]);

        // A level and a difficulty are needed again before Play acts.
        p.OpenLevel(1);
        p.Click(p.Levels.Play);
        // The level is chosen and the statics still say Hard, yet nothing loads, because this
        // dialog has had no difficulty pressed.
        p.Run(60);
        Assert.Equal("Menu", p.Scene);
        p.Click(p.Levels.Easy);
        p.Click(p.Levels.Play);
        Assert.True(p.RunUntilScene("Level02"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(9)] // never more pictures than there are levels
    public void The_record_opens_that_many_cards_and_locks_the_rest(int indexLevel)
    {
        // Adds levels only when fewer than four ship, so that a record of 2, which opens three
        // cards, still leaves one locked.
        using var p = new MenuPlayer(MenuPlayer.WithExtraLevels(Math.Max(0, 4 - GameScenes.Levels.Length)),
            dir => MenuPlayer.WriteSlot(dir, 0, indexLevel));
        p.PickSlot(0);
        p.Run(1);
        int cards = p.Levels.Cards.Length;
        Assert.True(cards >= 4);
        // The record counts from zero: 0 opens one card and 2 opens three, while 9 would open ten
        // and is held to the number of cards.
        int open = Math.Min(indexLevel + 1, cards);
        for (int i = 0; i < cards; i++)
        {
            Assert.Equal(i < open, p.Levels.Cards[i].GameObject.ActiveSelf);
            Assert.True(p.Levels.LockedCards[i].ActiveInHierarchy); // the lock stays under the card
        }
    }

    [Fact]
    public void Every_level_scene_of_the_build_list_gets_a_card_in_order()
    {
        using var p = new MenuPlayer();
        // Level scenes begin at build index 2, so the first two scenes get no card and the first
        // card must load index 2.
        Assert.Equal(SceneManager.SceneCountInBuildSettings - 2, p.Levels.Cards.Length);
        p.PickSlot(0);
        p.OpenLevel(0);
        p.Click(p.Levels.Easy);
        p.Click(p.Levels.Play);
        Assert.True(p.RunUntilScene(SceneManager.GetSceneNameByBuildIndex(2)!));
    }

    [Fact]
    public void A_slot_with_fewer_levels_keeps_the_cards_already_shown()
    {
        using var p = new MenuPlayer(prepare: dir =>
        {
            MenuPlayer.WriteSlot(dir, 0, indexLevel: 1);
            MenuPlayer.WriteSlot(dir, 1, indexLevel: 0);
        });
        p.PickSlot(0);
        p.Run(1);
        Assert.True(p.Levels.Cards[1].GameObject.ActiveSelf);

        p.PickSlot(1);
        p.Run(2);
        // Shows that slot 1 really is current, so the second card is not visible merely because
        // the switch failed.
        Assert.Equal(0, SaveJSON.instance!.currenData.indexLevel);
        Assert.True(p.Levels.Cards[1].GameObject.ActiveSelf);
    }

    [Fact]
    public void Cards_show_the_best_stars_of_the_current_slot()
    {
        using var p = new MenuPlayer(prepare: dir =>
        {
            // The numbers after gems are the best stars level by level: slot 0 has 2 and 1, slot 2
            // has 0 and 3. Gems must be given, or the first star number would be taken for it.
            MenuPlayer.WriteSlot(dir, 0, indexLevel: 1, gems: 0, 2, 1);
            MenuPlayer.WriteSlot(dir, 2, indexLevel: 1, gems: 0, 0, 3);
        });
        p.PickSlot(0);
        p.Run(1);
        Assert.Equal(new[] { 2, 1 }, new[] { Lit(p, 0), Lit(p, 1) });

        p.PickSlot(2);
        p.Run(1);
        Assert.Equal(new[] { 0, 3 }, new[] { Lit(p, 0), Lit(p, 1) });
    }

    /// <summary>
    /// Counts card stars by colour, unlike Full, which looks at the sprite of the dialog's stars.
    /// </summary>
    private static int Lit(MenuPlayer p, int card) =>
        p.Levels.Cards[card].GetComponent<LevelCardStars>()!.starIcons.Count(s => s!.Color == GamePalette.Star);

    [Fact]
    public void The_menu_marks_the_current_slot_and_the_active_language()
    {
        using var p = new MenuPlayer();
        p.Run(1);

        // The first start made the three slot files; the last one made is current.
        Assert.Equal(2, SaveJSON.index);
        Assert.Equal(new[] { false, false, true }, p.Menu.CurrentTags.Select(t => t.ActiveSelf).ToArray());
        Assert.Equal(GamePalette.Gold, p.Menu.English.Image!.Color);

        p.PickSlot(1);
        p.Click(p.Levels.Back);
        // The tags follow SaveJSON.index, so picking slot 1 moves the mark from the third tag to
        // the second.
        Assert.Equal(new[] { false, true, false }, p.Menu.CurrentTags.Select(t => t.ActiveSelf).ToArray());
        p.Click(p.Menu.Spanish);
        Assert.Equal(GamePalette.Gold, p.Menu.Spanish.Image!.Color);
        Assert.Equal(GamePalette.Neutral, p.Menu.English.Image!.Color);
    }

    [Fact]
    public void Deleting_a_slot_asks_first()
    {
        using var p = new MenuPlayer(prepare: dir => MenuPlayer.WriteSlot(dir, 0, indexLevel: 1, gems: 40));
        p.Click(p.Menu.DeleteButtons[0]);
        Assert.True(p.Menu.ConfirmDelete[0].ActiveSelf);
        p.Click(p.Menu.ConfirmNo[0]);
        Assert.False(p.Menu.ConfirmDelete[0].ActiveSelf);
        // Answering No must leave the file untouched, so the 40 gems are read back from disk, not
        // from memory.
        Assert.Equal(40, p.ReadSlot(0).gems);
        Assert.True(p.Menu.SlotScreen.ActiveSelf);

        p.Click(p.Menu.DeleteButtons[0]);
        p.Click(p.Menu.ConfirmYes[0]);
        Assert.False(p.Menu.ConfirmDelete[0].ActiveSelf);
        // After Yes the slot can still be read, now as a fresh record with no gems.
        Assert.Equal(0, p.ReadSlot(0).gems);
        Assert.Equal(0, SaveJSON.index);
        Assert.True(p.Menu.SlotScreen.ActiveSelf); // deleting does not open the slot
    }

    [Fact]
    public void The_loading_bar_is_shown_only_while_a_level_loads()
    {
        using var p = new MenuPlayer();
        Assert.False(p.Menu.LoadBar.GameObject.ActiveInHierarchy);
        p.PickSlot(0);
        Assert.False(p.Menu.LoadBar.GameObject.ActiveInHierarchy);
        p.OpenLevel(0);
        p.Click(p.Levels.Easy);
        p.Click(p.Levels.Play);
        // Checked right after the click, before the level can replace the menu. ActiveInHierarchy
        // also takes the parents into account, so a bar under a hidden screen counts as hidden.
        Assert.True(p.Menu.LoadBar.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Escape_closes_the_dialog_and_then_the_level_screen()
    {
        using var p = new MenuPlayer();
        p.PickSlot(0);
        p.OpenLevel(0);
        p.Click(p.Levels.Easy);
        // One press closes one layer. The first acts like Cancel and drops the chosen difficulty;
        // only the second leaves the level screen.
        Press(p, KeyCode.Escape);
        Assert.False(p.Levels.DifficultyTab.ActiveSelf);
        Assert.False(p.Levels.Dialog.difficultySelect);
        Press(p, KeyCode.Escape);
        Assert.True(p.Menu.SlotScreen.ActiveSelf);
        Assert.False(p.Levels.Screen.ActiveSelf);
    }

    /// <summary>
    /// Holds the key for one frame and releases it for another. Without the release, a second call
    /// with the same key would look like a key still held, not a new press.
    /// </summary>
    private static void Press(MenuPlayer p, KeyCode key)
    {
        p.Host.ScriptedInput.SetKey(key, true);
        p.Run(1);
        p.Host.ScriptedInput.SetKey(key, false);
        p.Run(1);
    }

    [Fact]
    public void The_first_start_shows_a_splash_that_a_click_skips()
    {
        using var p = new MenuPlayer(splash: true);
        Assert.False(p.Menu.SlotScreen.ActiveSelf);
        Assert.True(p.Menu.Splash!.sliderBar!.GameObject.ActiveSelf);

        // Only the title shows over the bar: the top bar's buttons come with the rest of the menu.
        Assert.False(p.Menu.English.GameObject.ActiveInHierarchy);
        Assert.False(p.Menu.Settings.opener!.GameObject.ActiveInHierarchy);

        p.Click(p.Menu.SplashSkip!);
        p.Run(1);
        Assert.True(p.Menu.SlotScreen.ActiveSelf);
        Assert.True(p.Menu.English.GameObject.ActiveSelf);
        Assert.True(p.Menu.Settings.opener!.GameObject.ActiveInHierarchy);
        Assert.False(p.Menu.Splash.sliderBar.GameObject.ActiveSelf);

        // Coming back to the menu later shows no splash.
        SceneManager.LoadScene("Menu");
        p.Run(1);
        // The splash belongs to the first start only, so the rebuilt menu has none and opens on
        // the slot screen at once.
        Assert.Null(p.Menu.Splash);
        Assert.True(p.Menu.SlotScreen.ActiveSelf);
    }

    [Theory]
    [InlineData(KeyCode.Space)]
    [InlineData(KeyCode.Return)]
    [InlineData(KeyCode.Escape)]
    public void A_key_skips_the_splash(KeyCode key)
    {
        using var p = new MenuPlayer(splash: true);
        p.Host.PressKey(key, MenuPlayer.Frame);
        p.Run(1);
        Assert.True(p.Menu.SlotScreen.ActiveSelf);
        // Space and Return also press the focused control, so the same key press could otherwise
        // open a slot.
        Assert.False(p.Levels.Screen.ActiveSelf); // the key did nothing else on the menu
    }

    [Fact]
    public void The_splash_fills_by_itself_in_three_seconds()
    {
        using var p = new MenuPlayer(splash: true);
        // Two checks bracket the end of the fill: still running after 80 frames, finished by frame
        // 95, with no input at all.
        p.Run(80);
        Assert.False(p.Menu.SlotScreen.ActiveSelf);
        p.Run(15);
        Assert.True(p.Menu.SlotScreen.ActiveSelf);
    }
}
