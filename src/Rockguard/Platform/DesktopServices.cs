using Raylib_cs;
using Rockguard.Desktop.Rendering;

namespace Rockguard.Desktop.Platform;

/// <summary>
/// The desktop's stand-ins for the platform services (sound device, advertisements, reminders):
/// installed where the engine looks for them, ticked once a frame, drawn over the game.
/// </summary>
internal sealed class DesktopServices : IDisposable
{
    private bool _audioOpen;

    private DesktopServices()
    {
    }

    /// <summary>True while a card covers the whole window and the game must not see clicks.</summary>
    public bool BlocksGameInput => false;

    public bool AudioAvailable => _audioOpen;

    public static DesktopServices Install(string dataPath, bool withAudioDevice)
    {
        var services = new DesktopServices();
        if (withAudioDevice)
        {
            services.OpenAudio();
        }

        return services;
    }

    private void OpenAudio()
    {
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady())
        {
            _audioOpen = true;
            return;
        }

        Debug.Log("No audio device is ready; the game runs silent.");
    }

    public void Tick()
    {
    }

    public void Draw(TextPainter text, int width, int height)
    {
    }

    public void Dispose()
    {
        if (_audioOpen)
        {
            Raylib.CloseAudioDevice();
            _audioOpen = false;
        }
    }
}
