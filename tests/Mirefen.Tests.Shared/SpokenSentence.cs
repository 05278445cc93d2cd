using System.Diagnostics;

namespace Mirefen.Tests.Shared;

/// <summary>A sentence spoken by espeak-ng, resampled to 8000 Hz mono 16-bit by sox: real speech for the codec.</summary>
public static class SpokenSentence
{
    public const string Text = "The quick brown fox jumps over the lazy dog near the river bank.";

    private static readonly Lazy<(string Wav, short[] Samples)> Made = new(Make);

    /// <summary>The sentence as an 8000 Hz WAV file (made once per test run).</summary>
    public static string WavFile => Made.Value.Wav;

    public static short[] Samples => Made.Value.Samples;

    private static (string, short[]) Make()
    {
        var folder = Directory.CreateTempSubdirectory("mirefen-speech").FullName;
        var spoken = Path.Combine(folder, "spoken.wav");
        var wav = Path.Combine(folder, "sentence-8k.wav");
        Run("espeak-ng", "-v", "en", "-s", "160", "-w", spoken, Text);
        Run("sox", spoken, "-r", "8000", "-c", "1", "-b", "16", wav);
        var bytes = File.ReadAllBytes(wav);
        var data = FindData(bytes);
        var samples = new short[data.Length / 2];
        Buffer.BlockCopy(bytes, data.Offset, samples, 0, samples.Length * 2);
        return (wav, samples);
    }

    private static (int Offset, int Length) FindData(byte[] wav)
    {
        for (var at = 12; at + 8 <= wav.Length;)
        {
            var size = BitConverter.ToInt32(wav, at + 4);
            if (wav[at] == 'd' && wav[at + 1] == 'a' && wav[at + 2] == 't' && wav[at + 3] == 'a') return (at + 8, Math.Min(size, wav.Length - at - 8));
            at += 8 + size + (size & 1);
        }
        throw new InvalidDataException("no data chunk");
    }

    public static string Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{program} failed ({process.ExitCode}): {error}");
        return output.Result + error;
    }

    public static double Energy(ReadOnlySpan<short> samples)
    {
        double sum = 0;
        foreach (var s in samples) sum += (double)s * s;
        return sum;
    }
}
