using Mirefen.Host.Platform;
using Mirefen.Host.Services;
using Mirefen.Tests.Shared;

namespace Mirefen.Host.Tests.Platform;

[Collection("frame loop")]
public class OpencoreCodecTests
{
    private static byte[] Encode(short[] samples, int len)
    {
        lock (OpencoreCodec.EncodeLock)
        {
            Assert.True(OpencoreCodec.encode(samples, len, OpencoreCodec.VoiceMode, out var output, out var size));
            return output.AsSpan(0, size).ToArray();
        }
    }

    private static short[]? Decode(byte[] file)
    {
        lock (OpencoreCodec.DecodeLock)
        {
            return OpencoreCodec.decode(file, file.Length, out var output, out var count) ? output.AsSpan(0, count).ToArray() : null;
        }
    }

    [Theory]
    [InlineData(0, 40000, 6)]
    [InlineData(159, 40000, 26)]
    [InlineData(160, 40000, 26)]
    [InlineData(161, 40000, 46)]
    [InlineData(40000, 40000, 5006)]
    [InlineData(159, 159, 6)] // the one frame would reach past the array's end: nothing to encode
    public void Files_hold_one_twenty_byte_frame_per_started_160_samples(int len, int arrayLength, int expectedBytes)
    {
        var file = Encode(new short[arrayLength], len);
        Assert.Equal(expectedBytes, file.Length);
        Assert.Equal("#!AMR\n"u8.ToArray(), file[..6]);
        for (var frame = 6; frame < file.Length; frame += 20) Assert.Equal(4, (file[frame] >> 3) & 15);
    }

    [Theory]
    [InlineData(new byte[] { 0x23, 0x21, 0x41, 0x4D, 0x52, 0x0A }, 0)] // only the header
    [InlineData(new byte[] { 0x23, 0x21, 0x41, 0x4D, 0x52, 0x0A, 0x7C }, 160)] // type 15: no data, a frame of its own
    [InlineData(new byte[] { 0x23, 0x21, 0x41, 0x4D, 0x52, 0x0A, 0x7C, 0x7C, 0x7C }, 480)]
    [InlineData(new byte[] { 0x23, 0x21, 0x41, 0x4D, 0x52, 0x0A, 0x44, 1, 2, 3, 4, 5, 0x7C }, 320)] // a SID frame, then no data
    [InlineData(new byte[] { 0x23, 0x21, 0x41, 0x4D, 0x52, 0x0A, 0x44 }, 0)] // a lone header byte at the end
    public void Frames_without_speech_still_take_their_time(byte[] file, int samples)
    {
        Assert.Equal(samples, Decode(file)!.Length);
    }

    /// <summary>A file of <paramref name="frames"/> 20 ms frames of the 4.75 kbit/s mode (a header byte and 12 speech bytes).</summary>
    private static byte[] Frames(int frames) => [.. OpencoreCodec.FileHeader, .. Enumerable.Range(0, frames).SelectMany(_ => (byte[])[0x04, .. new byte[12]])];

    public static TheoryData<double, int, bool> Lengths() => new()
    {
        // the decoder's limit (s), frames in the file (50 a second), decoded
        { 1, 50, true },
        { 1, 51, false },
        { 300, 15_000, true },
        { 300, 20_000, false },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void A_file_longer_than_the_decoders_limit_is_refused_before_its_samples_are_kept(double limit, int frames, bool decoded)
    {
        var before = OpencoreCodec.maxDecodeSeconds;
        OpencoreCodec.maxDecodeSeconds = limit;
        try
        {
            var samples = Decode(Frames(frames));
            Assert.Equal(decoded ? frames * 160 : null, samples?.Length);
            // The shared output buffer only grows, and never past what the longest allowed file needs.
            Assert.InRange(OpencoreCodec.DecodeOutputBuffer.Length, 0, 2 * 300 * 8000);
        }
        finally
        {
            OpencoreCodec.maxDecodeSeconds = before;
        }
    }

    [Fact]
    public void A_cut_or_foreign_file_fails_and_a_good_one_decodes_in_whole_frames()
    {
        var good = Encode(SpokenSentence.Samples, 1600);
        Assert.Equal(1600, Decode(good)!.Length);
        Assert.Null(Decode(good[..^5]));                        // the last frame is cut short
        Assert.Null(Decode([.. "RIFF\0\0"u8, .. good[6..]]));      // not an AMR file
        Assert.Null(Decode([0x23, 0x21]));                        // shorter than the header
        byte[] paused = [.. good[..(6 + 20 * 3)], 0x7C, .. good[(6 + 20 * 3)..]]; // a no-data frame after three frames
        Assert.Equal(1760, Decode(paused)!.Length);                // the file goes on after it
    }

    [Fact]
    public void A_file_sox_wrote_with_silence_suppression_decodes_to_its_end()
    {
        // 1.5 s of tone, 2 s of silence (comfort-noise and no-data frames), 1.62 s of tone: 5.12 s.
        var folder = Directory.CreateTempSubdirectory("mirefen-sox-amr-").FullName;
        try
        {
            string Part(string name, params string[] effect)
            {
                var path = Path.Combine(folder, name);
                SpokenSentence.Run("sox", ["-n", "-r", "8000", "-c", "1", "-b", "16", path, .. effect]);
                return path;
            }
            var tone = Part("a.wav", "synth", "1.5", "sine", "440");
            var silence = Part("b.wav", "trim", "0", "2.0");
            var tail = Part("c.wav", "synth", "1.62", "sine", "660");
            var amr = Path.Combine(folder, "voice.amr");
            SpokenSentence.Run("sox", tone, silence, tail, "-t", "amr-nb", amr);
            var file = File.ReadAllBytes(amr);
            Assert.Contains(file.Skip(6), b => ((b >> 3) & 15) == 15); // the pause holds no-data frames

            var decoded = Decode(file)!;

            Assert.Equal(5.12, decoded.Length / 8000.0, 2);
            Assert.True(SpokenSentence.Energy(decoded.AsSpan(decoded.Length - 8000)) > 0, "the tone after the pause is there");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Growing_buffers_keep_what_was_written_before()
    {
        var samples = SpokenSentence.Samples;
        var big = new short[160 * 700]; // 14006 bytes: more than the first 10240-byte buffer
        for (var i = 0; i < big.Length; i++) big[i] = samples[i % samples.Length];
        var file = Encode(big, big.Length);
        Assert.Equal(6 + 700 * 20, file.Length);
        AssertWholeFrames(file, 700); // what was written before each doubling is still there
        var decoded = Decode(file)!;
        Assert.Equal(big.Length, decoded.Length); // more than the first 10240-sample buffer too
        Assert.InRange(SpokenSentence.Energy(decoded) / SpokenSentence.Energy(big), 0.5, 1.5);
    }

    /// <summary>Every frame of a mode-4 file starts with its header byte where the layout puts it.</summary>
    private static void AssertWholeFrames(byte[] file, int frames)
    {
        Assert.Equal(6 + 20 * frames, file.Length);
        for (var frame = 0; frame < frames; frame++) Assert.Equal(4, (file[6 + frame * 20] >> 3) & 15);
    }

    [Fact]
    public void A_spoken_sentence_keeps_its_length_and_most_of_its_energy_and_sox_reads_the_file()
    {
        var speech = SpokenSentence.Samples;
        var file = Encode(speech, speech.Length);
        var decoded = Decode(file)!;
        var frames = speech.Length / 160;
        Assert.Equal(frames * 160, decoded.Length);
        var energy = SpokenSentence.Energy(decoded) / SpokenSentence.Energy(speech.AsSpan(0, decoded.Length));
        Assert.InRange(energy, 0.5, 1.5);

        var path = Path.Combine(Path.GetTempPath(), $"mirefen-voice-{Guid.NewGuid():N}.amr");
        File.WriteAllBytes(path, file);
        try
        {
            var info = SpokenSentence.Run("soxi", path);
            Assert.Contains("Sample Rate    : 8000", info);
            Assert.Contains($"= {frames * 160} samples", info);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Two_encodes_at_once_each_keep_their_own_clip()
    {
        // The library's encoder is not bit-exact from one encoder state to the next, so each file is
        // checked for its own clip's length and loudness: speech and the same speech 12 dB quieter.
        var speech = SpokenSentence.Samples;
        var quiet = speech.Select(s => (short)(s / 4)).ToArray();
        using var host = TestHost.Empty();
        WithJobs();
        var jobs = Enumerable.Range(0, 8).Select(i => RecorderManager.Encode(i % 2 == 0 ? speech : quiet, speech.Length)).ToArray();
        Assert.True(SpinWait.SpinUntil(() => jobs.All(j => !j.keepWaiting), TimeSpan.FromSeconds(20)));
        for (var i = 0; i < jobs.Length; i++)
        {
            var file = (byte[])jobs[i].Current!;
            AssertWholeFrames(file, speech.Length / 160);
            var own = i % 2 == 0 ? speech : quiet;
            var decoded = Decode(file)!;
            Assert.InRange(SpokenSentence.Energy(decoded) / SpokenSentence.Energy(own.AsSpan(0, decoded.Length)), 0.5, 1.5);
        }
    }

    [Fact]
    public void The_decode_job_gives_floats_in_minus_one_to_one()
    {
        using var host = TestHost.Empty();
        WithJobs();
        var speech = SpokenSentence.Samples;
        var job = RecorderManager.Decode(Encode(speech, 8000));
        Assert.True(SpinWait.SpinUntil(() => !job.keepWaiting, TimeSpan.FromSeconds(10)));
        var samples = Assert.IsType<float[]>(job.Current);
        Assert.Equal(8000, samples.Length);
        Assert.All(samples, s => Assert.InRange(s, -1.0001f, 1.0001f));
        var broken = RecorderManager.Decode([.. "#!AMR\n"u8, 0x24, 1, 2, 3]); // a mode-4 frame cut after 3 of its 19 bytes
        Assert.True(SpinWait.SpinUntil(() => !broken.keepWaiting, TimeSpan.FromSeconds(10)));
        Assert.Null(broken.Current);
    }

    /// <summary>The host object with a thread manager, which the jobs run on.</summary>
    internal static void WithJobs()
    {
        _ = new Engine.Core.SceneObject(Host.Kernel.Facade.HostObjectName);
        Host.Core.AppFacade.Instance.AddManager<ThreadManager>(Host.Kernel.ManagerName.Thread);
    }
}
