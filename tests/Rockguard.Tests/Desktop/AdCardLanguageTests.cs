/*
 * Starts the menu, waits for the language table, then checks the ad texts from DesktopServices.Say
 * against it, in English before the click on the Spanish button and in Spanish after.
 */
using Rockguard.Desktop.Platform;
using Rockguard.Game;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace Rockguard.Tests.Desktop;

/// <summary>The desktop's ad card speaks the language the player picked in the menu.</summary>
public sealed class AdCardLanguageTests : HostTest
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void The_card_texts_follow_the_menu_language()
    {
        GameScenes.Start(Host, "Menu", difficulty: 0);
        var clock = Stopwatch.StartNew();
        // Stepping the host lets the load finish, and the limit of 15 seconds makes a failed load
        // end the test instead of hanging it.
        while (LangManager.instance!._languageManager is null)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), "the bundled table did not load");
            Host.Step(Frame);
            Thread.Sleep(1);
        }

        Host.Step(Frame);
        var codex = LangManager.instance._languageManager;
        foreach (var id in DesktopServices.AdTextIds)
        {
            Assert.Equal(codex[Language.eng][id], DesktopServices.Say(id, "fallback"));
        }

        Host.Click(MenuBuilder.Last!.Spanish);

        foreach (var id in DesktopServices.AdTextIds)
        {
            Assert.Equal(codex[Language.spa][id], DesktopServices.Say(id, "fallback"));
        }

        Assert.Equal("Saltar", DesktopServices.Say("ID_ADSKIP", "Skip"));
        // A number passed to Say comes before the translated word.
        Assert.Equal("3 segundos", DesktopServices.Say("ID_ADSECONDS", "seconds", 3));
    }
}
