using System.Runtime.InteropServices;

namespace Zorvane.Desktop.Audio;

/// <summary>
/// On a machine without a sound card the audio library probes ALSA, and ALSA prints a dozen "ALSA lib ..." lines
/// straight to the console. We already say it once ("No audio device"), so its own error printer is replaced by one
/// that prints nothing. The library is shared by the process, so this reaches the audio library's calls too.
/// </summary>
internal static class AlsaQuiet
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void ErrorHandler(IntPtr file, int line, IntPtr function, int err, IntPtr format);

    // Kept alive for the life of the process: ALSA calls it at any time.
    private static readonly ErrorHandler Silent = (_, _, _, _, _) => { };
    private static bool _done;

    public static void Apply()
    {
        if (_done || !OperatingSystem.IsLinux()) return;
        _done = true;
        try { _ = SetErrorHandler(Silent); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { } // no ALSA: nothing to quiet
    }

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetErrorHandler(ErrorHandler handler);
}
