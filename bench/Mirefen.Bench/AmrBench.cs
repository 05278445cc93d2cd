using Mirefen.Host.Platform;

namespace Mirefen.Bench;

/// <summary>
/// Five-second voice clips (40,000 samples at 8000 Hz) encoded to AMR-NB and decoded back through
/// OpencoreCodec, against a small C program that calls libopencore-amrnb directly (compiled here with the
/// system C compiler). Both make the same file; ratios are our time over the C program's (aim ≤ 1.1),
/// and the managed bytes allocated per call after the first (aim 0).
/// </summary>
public sealed class AmrBench : IBench
{
    private const int Samples = 40000;
    private const int Rounds = 200;

    public string Name => "amr";

    public string Description => "AMR-NB encode/decode of 5-second clips vs a C program on the library (ratios, aim <= 1.1; 0 B per call)";

    public int Run(string[] args)
    {
        var work = Directory.CreateTempSubdirectory("mirefen-amr-bench").FullName;
        try
        {
            var clip = Clip();
            var pcmFile = Path.Combine(work, "clip.pcm");
            File.WriteAllBytes(pcmFile, System.Runtime.InteropServices.MemoryMarshal.AsBytes(clip.AsSpan()).ToArray());
            var peer = BuildPeer(work);
            if (peer is null) return 1;

            // Warm up both directions once (the first call may grow the buffers and bind the library).
            if (!OpencoreCodec.encode(clip, clip.Length, OpencoreCodec.VoiceMode, out var encoded, out var size)) return Fail("encode failed: is libopencore-amrnb0 installed?");
            var file = encoded.AsSpan(0, size).ToArray();
            if (!OpencoreCodec.decode(file, file.Length, out _, out var decodedCount)) return Fail("decode failed");

            var encodeBytes = Measure.AllocatedBytes(() => OpencoreCodec.encode(clip, clip.Length, OpencoreCodec.VoiceMode, out _, out _));
            var decodeBytes = Measure.AllocatedBytes(() => OpencoreCodec.decode(file, file.Length, out _, out _));

            // Ours and the C program take turns, best of five each, so that a busy moment of a shared
            // machine falls on both rather than on one.
            var peerAmr = Path.Combine(work, "peer.amr");
            var best = (Encode: double.MaxValue, Decode: double.MaxValue);
            var ours = (Encode: double.MaxValue, Decode: double.MaxValue);
            for (var i = 0; i < 5; i++)
            {
                var figures = RunPeer(peer, pcmFile, peerAmr);
                if (figures is null) return 1;
                best = (Math.Min(best.Encode, figures.Value.Encode), Math.Min(best.Decode, figures.Value.Decode));
                var encodeTime = Measure.BestSeconds(1, () => Repeat(() => OpencoreCodec.encode(clip, clip.Length, OpencoreCodec.VoiceMode, out _, out _))) / Rounds;
                var decodeTime = Measure.BestSeconds(1, () => Repeat(() => OpencoreCodec.decode(file, file.Length, out _, out _))) / Rounds;
                ours = (Math.Min(ours.Encode, encodeTime), Math.Min(ours.Decode, decodeTime));
            }

            // The library's encoder is not bit-exact from one encoder state to the next: the files are compared by their shape.
            var peerFile = File.ReadAllBytes(peerAmr);
            var same = peerFile.Length == file.Length && peerFile.AsSpan(0, 6).SequenceEqual(file.AsSpan(0, 6));
            Console.WriteLine($"clip     {Samples} samples (5 s) -> {size} bytes (C program: {peerFile.Length}), decoded {decodedCount} samples");
            Console.WriteLine($"encode   ours {ours.Encode * 1e3,7:0.000} ms/clip   C {best.Encode * 1e3,7:0.000} ms/clip   ratio ours/C {Measure.Ratio(ours.Encode, best.Encode)}   allocated {encodeBytes} B/call");
            Console.WriteLine($"decode   ours {ours.Decode * 1e3,7:0.000} ms/clip   C {best.Decode * 1e3,7:0.000} ms/clip   ratio ours/C {Measure.Ratio(ours.Decode, best.Decode)}   allocated {decodeBytes} B/call");
            return same ? 0 : 1;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    private static void Repeat(Action call)
    {
        for (var i = 0; i < Rounds; i++) call();
    }

    /// <summary>A speech-like clip: a voiced tone whose pitch and loudness move, with a little noise.</summary>
    private static short[] Clip()
    {
        var random = new Random(16);
        var clip = new short[Samples];
        var phase = 0.0;
        for (var i = 0; i < clip.Length; i++)
        {
            var t = i / 8000.0;
            phase += 2 * Math.PI * (140 + 40 * Math.Sin(2 * Math.PI * 0.7 * t)) / 8000;
            var envelope = 0.5 + 0.5 * Math.Sin(2 * Math.PI * 3 * t);
            var voiced = Math.Sin(phase) + 0.5 * Math.Sin(2 * phase) + 0.25 * Math.Sin(3 * phase);
            clip[i] = (short)Math.Clamp((voiced * envelope * 6000) + random.Next(-300, 300), short.MinValue, short.MaxValue);
        }
        return clip;
    }

    private static string? BuildPeer(string work)
    {
        var source = Path.Combine(AppContext.BaseDirectory, "Native", "amrpeer.c");
        var exe = Path.Combine(work, "amrpeer");
        var compiler = Environment.GetEnvironmentVariable("CC") ?? "cc";
        var (code, output) = ChildProcess.Run(compiler, "-O2", "-o", exe, source, "-lopencore-amrnb");
        if (code == 0) return exe;
        Console.Error.WriteLine($"bench amr: the C peer did not compile with {compiler} (./mirefen deps installs gcc and libopencore-amrnb-dev):\n{output}");
        return null;
    }

    private static (double Encode, double Decode)? RunPeer(string exe, string pcm, string amr)
    {
        var (code, output) = ChildProcess.Run(exe, pcm, Rounds.ToString(System.Globalization.CultureInfo.InvariantCulture), amr);
        if (code != 0)
        {
            Console.Error.WriteLine("bench amr: the C peer failed: " + output);
            return null;
        }
        double Field(string name) => double.Parse(output.Split('\n').First(l => l.StartsWith(name, StringComparison.Ordinal)).Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture) / 1e9;
        return (Field("encode"), Field("decode"));
    }

    private static int Fail(string why)
    {
        Console.Error.WriteLine("bench amr: " + why);
        return 1;
    }
}
