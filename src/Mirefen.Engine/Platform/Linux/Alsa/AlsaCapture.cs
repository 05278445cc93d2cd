using System.Runtime.InteropServices;
using Mirefen.Engine.Audio;
using Mirefen.Logging;

namespace Mirefen.Engine.Platform.Linux.Alsa;

/// <summary>
/// Capture from an ALSA device (libasound2): 16-bit mono at the asked rate, read by a thread of its own in
/// blocks of 20 ms and handed over through a ring that the main loop drains. One second of backlog is
/// kept; older samples are dropped, as a phone's capture buffer would overwrite them.
/// </summary>
internal sealed partial class AlsaCapture : ICaptureSource
{
    private const string Library = "libasound.so.2";
    private const int StreamCapture = 1;
    private const int FormatS16Le = 2;
    private const int AccessRwInterleaved = 3;
    private const int NonBlock = 1;

    private readonly IntPtr _pcm;
    private readonly Thread _reader;
    private readonly short[] _ring;
    private readonly object _lock = new();
    private int _head;
    private int _count;
    private volatile bool _stopping;

    private AlsaCapture(IntPtr pcm, int frequency)
    {
        _pcm = pcm;
        _ring = new short[frequency];
        _reader = new Thread(() => ReadLoop(frequency / 50)) { IsBackground = true, Name = "microphone" };
        _reader.Start();
    }

    /// <summary>True when the device opens for capture (probed and closed at once).</summary>
    public static bool CanOpen(string device)
    {
        AlsaErrors.SetHandler();
        try
        {
            if (snd_pcm_open(out var pcm, device, StreamCapture, NonBlock) < 0) return false;
            snd_pcm_close(pcm);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    public static AlsaCapture? Open(string device, int frequency)
    {
        AlsaErrors.SetHandler();
        var error = snd_pcm_open(out var pcm, device, StreamCapture, 0);
        if (error < 0)
        {
            // A missing microphone is the machine's state, not a crash, and every press of "hold to talk" asks again.
            RepeatedFaults.Warning("microphone open " + device, $"Microphone: ALSA device \"{device}\" does not open for capture ({Describe(error)})");
            return null;
        }
        error = snd_pcm_set_params(pcm, FormatS16Le, AccessRwInterleaved, 1, (uint)frequency, 1, 200_000);
        if (error < 0)
        {
            snd_pcm_close(pcm);
            RepeatedFaults.Warning("microphone format " + device, $"Microphone: ALSA device \"{device}\" does not capture 16-bit mono at {frequency} Hz ({Describe(error)})");
            return null;
        }
        return new AlsaCapture(pcm, frequency);
    }

    public int Read(Span<short> into)
    {
        lock (_lock)
        {
            var n = Math.Min(into.Length, _count);
            var tail = (_head - _count + _ring.Length) % _ring.Length;
            for (var i = 0; i < n; i++) into[i] = _ring[(tail + i) % _ring.Length];
            _count -= n;
            return n;
        }
    }

    private unsafe void ReadLoop(int block)
    {
        var buffer = new short[block];
        while (!_stopping)
        {
            long got;
            fixed (short* p = buffer) got = snd_pcm_readi(_pcm, p, (ulong)block);
            if (got < 0)
            {
                // An overrun (the loop fell behind) is recovered; anything else ends the capture.
                if (_stopping || snd_pcm_recover(_pcm, (int)got, 1) < 0)
                {
                    if (!_stopping) Log.Error($"Microphone: capture stopped ({Describe((int)got)})");
                    return;
                }
                continue;
            }
            lock (_lock)
            {
                for (var i = 0; i < got; i++)
                {
                    _ring[_head] = buffer[i];
                    _head = (_head + 1) % _ring.Length;
                }
                _count = (int)Math.Min(_ring.Length, _count + got);
            }
        }
    }

    public void Dispose()
    {
        _stopping = true;
        snd_pcm_drop(_pcm);
        _reader.Join(TimeSpan.FromSeconds(1));
        snd_pcm_close(_pcm);
    }

    private static string Describe(int error) => Marshal.PtrToStringUTF8(snd_strerror(error)) ?? error.ToString();

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int snd_pcm_open(out IntPtr pcm, string name, int stream, int mode);

    [LibraryImport(Library)]
    private static partial int snd_pcm_set_params(IntPtr pcm, int format, int access, uint channels, uint rate, int softResample, uint latencyMicroseconds);

    [LibraryImport(Library)]
    private static unsafe partial long snd_pcm_readi(IntPtr pcm, short* buffer, ulong frames);

    [LibraryImport(Library)]
    private static partial int snd_pcm_recover(IntPtr pcm, int error, int silent);

    [LibraryImport(Library)]
    private static partial int snd_pcm_drop(IntPtr pcm);

    [LibraryImport(Library)]
    private static partial int snd_pcm_close(IntPtr pcm);

    [LibraryImport(Library)]
    private static partial IntPtr snd_strerror(int error);
}
