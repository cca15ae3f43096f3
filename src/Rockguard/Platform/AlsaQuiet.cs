using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Rockguard.Desktop.Platform;

/// <summary>
/// On a machine without a sound card ALSA prints a screenful of errors while the audio device is
/// probed; the game reports the missing device itself in one line, so those are silenced.
/// </summary>
internal static unsafe class AlsaQuiet
{
    public static void Apply()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa))
        {
            return;
        }

        if (NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setter))
        {
            var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setter;
            set(&Ignore);
        }
    }

    // ALSA's handler is variadic; ignoring every argument is safe whatever it passes.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
