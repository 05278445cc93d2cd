namespace Mirefen.Engine.Audio;

/// <summary>
/// A sound file played as the microphone: decoded once, mixed down to one channel and resampled to the
/// capture rate, then handed out at the pace of real time; silence after its end.
/// </summary>
internal sealed class WavFileCapture : ICaptureSource
{
    private readonly short[] _samples;
    private readonly int _frequency;
    private readonly double _startedAt;
    private long _handed;

    private WavFileCapture(short[] samples, int frequency)
    {
        _samples = samples;
        _frequency = frequency;
        _startedAt = Time.GameTime.realtimeSinceStartup;
    }

    public static WavFileCapture Open(string path, int frequency)
    {
        if (!File.Exists(path)) throw new IOException($"the microphone file {path} does not exist");
        var clip = Assets.AssetDecoders.DecodeWave(File.ReadAllBytes(path), Path.GetExtension(path).ToLowerInvariant() is ".ogg" ? ".ogg" : ".wav", Path.GetFileName(path));
        return new WavFileCapture(Resample(clip.data, clip.channels, clip.frequency, frequency), frequency);
    }

    /// <summary>One channel at <paramref name="to"/> Hz, linearly interpolated, as 16-bit samples.</summary>
    internal static short[] Resample(ReadOnlySpan<float> interleaved, int channels, int from, int to)
    {
        var frames = interleaved.Length / channels;
        var mono = new float[frames];
        for (var f = 0; f < frames; f++)
        {
            var sum = 0f;
            for (var c = 0; c < channels; c++) sum += interleaved[f * channels + c];
            mono[f] = sum / channels;
        }
        var count = (int)((long)frames * to / from);
        var result = new short[count];
        for (var i = 0; i < count; i++)
        {
            var at = (double)i * from / to;
            var left = (int)at;
            var right = Math.Min(left + 1, frames - 1);
            var value = mono[left] + (mono[right] - mono[left]) * (float)(at - left);
            result[i] = (short)Math.Clamp(MathF.Round(value * 32767f), -32768, 32767);
        }
        return result;
    }

    public int Read(Span<short> into)
    {
        var due = (long)((Time.GameTime.realtimeSinceStartup - _startedAt) * _frequency);
        var n = (int)Math.Min(into.Length, due - _handed);
        if (n <= 0) return 0;
        for (var i = 0; i < n; i++)
        {
            var at = _handed + i;
            into[i] = at < _samples.Length ? _samples[at] : (short)0;
        }
        _handed += n;
        return n;
    }

    public void Dispose() { }
}
