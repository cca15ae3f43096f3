/*
 * Runs the game's own scenes with the translation table they ship with. `StartWithTable` opens a
 * scene and waits for the table, then `Labels` gathers the translated texts to compare with it.
 * One test looks for missing entries in each scene, hidden labels included; the other switches
 * language through the menu buttons and follows the choice across scene loads.
 */
using Rockguard.Game;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace Rockguard.Tests.Game.I18n;

/// <summary>The translated interface of the game's own scenes with the table it ships with.</summary>
public sealed class GameTranslationTests : HostTest
{
    private const float Frame = 1f / 60f;

    public static TheoryData<string> SceneNames()
    {
        var names = new TheoryData<string>();
        // Taken from the game's own list, so a scene added there is tested without a change here.
        foreach (var scene in GameScenes.BuildList())
        {
            names.Add(scene.Name);
        }

        return names;
    }

    /// <summary>
    /// Returns the table by language and then by text id. The table is null until its load
    /// finishes, so this steps frames for up to 15 seconds of real time, then runs one more for the
    /// labels to take their text.
    /// </summary>
    private Dictionary<Language, Dictionary<string, string>> StartWithTable(string scene)
    {
        GameScenes.Start(Host, scene, difficulty: 0);
        var clock = Stopwatch.StartNew();
        while (LangManager.instance!._languageManager is null)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), "the bundled table did not load");
            Host.Step(Frame);
            Thread.Sleep(1);
        }

        Host.Step(Frame);
        return LangManager.instance._languageManager;
    }

    private List<TextTranslate> Labels(bool activeOnly)
    {
        var labels = new List<TextTranslate>();
        foreach (var go in Host.AllObjects())
        {
            // Hidden labels are left out when shown text is compared, but kept when only their ids
            // are looked up.
            if (activeOnly && !go.ActiveInHierarchy)
            {
                continue;
            }

            labels.AddRange(go.GetComponents<TextTranslate>());
        }

        return labels;
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void Every_label_of_every_scene_has_its_text_in_both_languages(string scene)
    {
        var codex = StartWithTable(scene);

        var labels = Labels(activeOnly: false);

        Assert.NotEmpty(labels);
        foreach (var label in labels)
        {
            Assert.True(codex[Language.eng].ContainsKey(label._ID), $"{scene}: {label.Name} shows \"{label._ID}\", which has no English text");
            Assert.True(codex[Language.spa].ContainsKey(label._ID), $"{scene}: {label.Name} shows \"{label._ID}\", which has no Spanish text");
        }
    }

    [Fact]
    public void The_menu_language_buttons_switch_the_menu_and_the_levels_after_it()
    {
        var codex = StartWithTable("Menu");
        var menu = MenuBuilder.Last!;
        var english = Labels(activeOnly: true);
        Assert.NotEmpty(english);
        Assert.All(english, l => Assert.Equal(codex[Language.eng][l._ID], l._myView!.Value));

        Host.Click(menu.Spanish);

        // Gathered again after the click, so the labels visible now are the ones checked.
        var spanish = Labels(activeOnly: true);
        Assert.All(spanish, l => Assert.Equal(codex[Language.spa][l._ID], l._myView!.Value));
        // A fixed sentence guards against a table whose Spanish column holds the wrong language,
        // which comparing labels with the table would not notice.
        Assert.Equal("¿Construir esta torre por", LangManager.instance!.GetTranslate("ID_FPB"));

        // No button is pressed in the level, so its Spanish text shows that the choice outlives
        // the scene change.
        SceneManager.LoadScene("Level01");
        Host.Step(Frame);
        var level = Labels(activeOnly: true);
        Assert.NotEmpty(level);
        Assert.All(level, l => Assert.Equal(codex[Language.spa][l._ID], l._myView!.Value));

        SceneManager.LoadScene("Menu");
        Host.Step(Frame);
        // Loading the menu builds it anew, so its button is read from the latest build and not
        // from `menu` above.
        Host.Click(MenuBuilder.Last!.English);
        Assert.All(Labels(activeOnly: true), l => Assert.Equal(codex[Language.eng][l._ID], l._myView!.Value));
    }
}
