using System.Runtime.InteropServices;

namespace Rockguard.Tests.Desktop;

/// <summary>
/// The window's sound output, with ALSA pointed at a made-up configuration: one whose default
/// device swallows the sound, and one with no device at all.
/// </summary>
[Collection("Real window")]
public sealed class AudioOutputTests
{
    private const string SilentLine = "No audio device is ready; the game runs silent.";

    [Fact]
    public void WithoutADeviceTheGameRunsSilentWithOneLine()
    {
        var folder = DesktopProcess.TempFolder("no-sound");
        var config = Path.Combine(folder, "alsa.conf");
        File.WriteAllText(config, "# no devices\n");
        var run = RunScene(folder, config);
        Assert.True(run.ExitCode == 0, run.Error);
        Assert.Single(Lines(run.Error), l => l == SilentLine);
        Assert.DoesNotContain("ALSA lib", run.Error);
    }

    [Fact]
    public void WithADevicePlayingTheSceneSoundsRaisesNoFault()
    {
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa))
        {
            // Without ALSA there is no device to open; the silent case above covers such a machine.
            return;
        }

        NativeLibrary.Free(alsa);
        var folder = DesktopProcess.TempFolder("null-sound");
        var config = Path.Combine(folder, "alsa.conf");
        File.WriteAllText(config, "pcm.!default { type null }\n");
        var run = RunScene(folder, config);
        Assert.True(run.ExitCode == 0, run.Error);
        Assert.DoesNotContain(SilentLine, run.Error);
        Assert.DoesNotContain("Audio output failed", run.Error);
        Assert.DoesNotContain("Cannot play", run.Error);
    }

    private static DesktopProcess.Result RunScene(string folder, string alsaConfig) =>
        DesktopProcess.Run(
            needsWindow: true,
            new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = alsaConfig },
            "--scene", "RenderTest", "--frames", "120", "--window", "640x360", "--data-dir", Path.Combine(folder, "data"));

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
