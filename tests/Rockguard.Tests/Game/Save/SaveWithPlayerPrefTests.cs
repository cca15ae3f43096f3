/*
 * Presses scripted keys with SaveWithPlayerPref in the scene and checks the star fields, the log
 * and the preferences file, with DebugKeys.Enabled deciding whether the keys do anything.
 */
using Rockguard.Game;

namespace Rockguard.Tests.Game.Save;

public sealed class SaveWithPlayerPrefTests : HostTest
{
    /// <summary>
    /// One frame down and one frame up, so the next press counts as new.
    /// </summary>
    private void Press(KeyCode key)
    {
        Host.ScriptedInput.SetKey(key, true);
        Host.Step(0.02f);
        Host.ScriptedInput.SetKey(key, false);
        Host.Step(0.02f);
    }

    /// <summary>
    /// Level01 has no stored key, so the search stops at Level02 with 5 and Level03 stays 0 despite
    /// its stored 7. The second component must destroy itself, or each key would be handled twice.
    /// </summary>
    [Fact]
    public void L_takes_only_the_first_level_key_present_and_S_writes_the_settings()
    {
        DebugKeys.Enabled = true;
        PlayerPrefs.SetInt("Level02", 5);
        PlayerPrefs.SetInt("Level03", 7);
        var prefs = new GameObject("Prefs").AddComponent<SaveWithPlayerPref>();
        var copy = new GameObject("Prefs copy").AddComponent<SaveWithPlayerPref>();
        using var log = new LogCapture();

        Press(KeyCode.L);
        Assert.Same(prefs, SaveWithPlayerPref.instance);
        Assert.True(copy.IsDestroyed);
        Assert.Equal(0, prefs.level01Star);
        Assert.Equal(5, prefs.level02Star);
        Assert.Equal(0, prefs.level03Star);
        Assert.Equal(new[] { "Game loaded" }, log.Lines);

        Press(KeyCode.S);
        Assert.Equal(new[] { "Game loaded", "Game saved" }, log.Lines);
        Assert.True(File.Exists(Path.Combine(DataDir, PlayerPrefs.FileName)));
    }

    [Fact]
    public void Outside_a_debug_run_the_keys_are_only_typing()
    {
        PlayerPrefs.SetInt("Level01", 2);
        var prefs = new GameObject("Prefs").AddComponent<SaveWithPlayerPref>();
        using var log = new LogCapture();
        Press(KeyCode.L);
        Press(KeyCode.S);
        Assert.Equal(0, prefs.level01Star);
        Assert.Empty(log.Lines);
    }
}
