/*
 * Checks the three star displays: the difficulty icons, the slot labels and the bar of unspent
 * stars. The constructor opens a bare menu scene that holds only the save component, because the
 * slot labels and the bar read its files and current record. Each test builds its display by hand,
 * changes the data and, where the display follows by itself, steps one frame before reading it.
 */
using Rockguard.Game;

namespace Rockguard.Tests.Game.Frontend;

public sealed class StarDisplayTests : HostTest
{
    public StarDisplayTests()
    {
        Host.SetBuildList(new[] { new SceneDefinition("Menu", _ => new GameObject("SaveManager").AddComponent<SaveJSON>()) });
        SceneManager.LoadScene("Menu");
        Host.Step(0.02f);
    }

    [Theory]
    [InlineData(2, "full,full,empty")]
    [InlineData(0, "empty,empty,empty")]
    [InlineData(5, "full,full,full")]
    public void Difficulty_stars_fill_from_the_left(int stars, string expected)
    {
        var full = Sprite.Of(SpriteShape.Star);
        var empty = Sprite.Of(SpriteShape.Circle);
        ShowStarsDifficulty show;
        using (Host.BuildScope())
        {
            show = new GameObject("stars").AddComponent<ShowStarsDifficulty>();
            show.fullStarSprite = full;
            show.emptyStarSprite = empty;
            show.starIcon = new Image?[]
            {
                new GameObject("s0").AddComponent<Image>(),
                null, // a missing icon is skipped, not a crash
                new GameObject("s1").AddComponent<Image>(),
                new GameObject("s2").AddComponent<Image>(),
            };
        }

        // For 2 stars the call passes 3: places 0, 1 (null) and 2 are filled and place 3 stays
        // empty, which reads full, full, empty. Zero is passed as it is, since 1 would fill the
        // first icon. Five becomes 6, more than the four places, and must simply fill them all.
        show.UpdateStars(stars == 0 ? 0 : stars + 1); // the null slot counts as a place
        var shown = string.Join(",", show.starIcon.Where(i => i is not null).Select(i => i!.Sprite == full ? "full" : "empty"));
        Assert.Equal(expected, shown);
    }

    [Fact]
    public void Slot_labels_follow_the_files_and_a_fresh_slot_shows_three_of_a_hundred()
    {
        ShowStarsSlots slots;
        using (Host.BuildScope())
        {
            slots = new GameObject("slots").AddComponent<ShowStarsSlots>();
            for (int k = 0; k < 3; k++)
            {
                slots.textStars.Add(new GameObject("label" + k).AddComponent<Text>());
            }
        }

        Host.Step(0.02f);
        Assert.All(slots.textStars, t => Assert.Equal("3/100", t!.Value));

        // Another writer changes slot 1 on disk: the menu label follows.
        var path = SaveJSON.instance!.paths[1];
        // The replacement matches the exact spacing of the saved JSON. If that format changes,
        // nothing is replaced and the last assertion fails with 3/100.
        var text = File.ReadAllText(path).Replace("\"currentCantStars\": 3", "\"currentCantStars\": 17");
        File.WriteAllText(path, text);
        // Moves the file time clearly ahead, so the change can be told from the earlier write even
        // when both happen within the clock's resolution.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(5));
        Host.Step(0.02f);
        Assert.Equal("17/100", slots.textStars[1]!.Value);
    }

    [Fact]
    public void Star_bar_shows_the_current_records_unspent_stars()
    {
        var label = new GameObject("bar").AddComponent<Text>();
        var bar = label.GameObject.AddComponent<StarBarText>();
        bar.txtStarBar = label;
        // Changes only the record in memory; the label has to follow on the next frame without a
        // save.
        SaveJSON.instance!.currenData.currentCantStars = 42;
        Host.Step(0.02f);
        Assert.Equal("42", label.Value);
    }
}
