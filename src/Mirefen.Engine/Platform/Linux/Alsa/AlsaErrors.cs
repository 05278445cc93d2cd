using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Mirefen.Engine.Platform.Linux.Alsa;

/// <summary>ALSA's own error lines, counted instead of printed: a machine without a sound card prints dozens.</summary>
internal static class AlsaErrors
{
    private static int _lines;
    private static bool _handlerSet;

    /// <summary>How many lines ALSA wanted to print so far.</summary>
    public static int Count => Volatile.Read(ref _lines);

    /// <summary>Routes ALSA's error printing into a counter (the audio device and the microphone probe use it).</summary>
    internal static unsafe void SetHandler()
    {
        if (_handlerSet) return;
        _handlerSet = true;
        try
        {
            snd_lib_error_set_handler(&OnAlsaError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA here: nothing will print, raylib's audio falls back by itself.
        }
    }

    // ALSA's handler takes printf-style arguments; the fixed ones are all we need and the rest are ignored.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnAlsaError(nint file, int line, nint function, int error, nint format) => Interlocked.Increment(ref _lines);

    [DllImport("libasound.so.2")]
    private static extern unsafe int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);
}
