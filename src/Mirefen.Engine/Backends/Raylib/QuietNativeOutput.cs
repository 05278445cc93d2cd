using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Mirefen.Engine.Logging;
using RaylibApi = Raylib_cs.Raylib;

namespace Mirefen.Engine.Backends.Raylib;

/// <summary>
/// Keeps native libraries' chatter out of the console: raylib's per-glyph font warnings while a font is
/// rasterised, and the dozens of lines ALSA prints when a machine has no sound card. Each becomes one
/// short line of our log.
/// </summary>
internal static class QuietNativeOutput
{
    private static int _alsaLines;
    private static bool _fontNoted;
    private static bool _alsaHandlerSet;

    /// <summary>Loads a font with raylib's warnings below error level hidden; notes once that some were.</summary>
    public static Font LoadFont(string file, int size, int[] codepoints)
    {
        RaylibApi.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            return RaylibApi.LoadFontEx(file, size, codepoints, codepoints.Length);
        }
        finally
        {
            RaylibApi.SetTraceLogLevel(TraceLogLevel.Warning);
            if (!_fontNoted)
            {
                _fontNoted = true;
                Log.Info($"fonts: {Path.GetFileName(file)} rasterised at {size} px (raylib's glyph-size notes are not shown)");
            }
        }
    }

    /// <summary>Opens the audio device with ALSA's own error printing switched off; says in one line if ALSA complained.</summary>
    public static void InitAudio()
    {
        SetAlsaHandler();
        var before = Volatile.Read(ref _alsaLines);
        // raylib's own warning about a missing device is said by the caller, once.
        RaylibApi.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            RaylibApi.InitAudioDevice();
        }
        finally
        {
            RaylibApi.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        var complaints = Volatile.Read(ref _alsaLines) - before;
        if (complaints > 0) Log.Info($"audio: ALSA reported {complaints} problems while looking for a sound card (usually: there is none)");
    }

    /// <summary>Routes ALSA's error printing into a counter (the microphone probe uses it too).</summary>
    internal static unsafe void SetAlsaHandler()
    {
        if (_alsaHandlerSet) return;
        _alsaHandlerSet = true;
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
    private static void OnAlsaError(nint file, int line, nint function, int error, nint format) => Interlocked.Increment(ref _alsaLines);

    [DllImport("libasound.so.2")]
    private static extern unsafe int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);
}
