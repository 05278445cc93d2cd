using Mirefen.Engine.Platform.Linux.Alsa;
using Mirefen.Logging;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;

namespace Mirefen.Engine.Platform.Raylib;

/// <summary>
/// Keeps native libraries' chatter out of the console: raylib's per-glyph font warnings while a font is
/// rasterised, and the dozens of lines ALSA prints when a machine has no sound card. Each becomes one
/// short line of our log.
/// </summary>
internal static class QuietNativeOutput
{
    private static bool _fontNoted;

    /// <summary>Loads a font with raylib's warnings below error level hidden; the first load says so in one log line.</summary>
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
        AlsaErrors.SetHandler();
        var before = AlsaErrors.Count;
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
        var complaints = AlsaErrors.Count - before;
        if (complaints > 0) Log.Info($"audio: ALSA reported {complaints} problems while looking for a sound card (usually: there is none)");
    }
}
