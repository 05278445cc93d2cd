using Mirefen.Engine.Audio;

namespace Mirefen.Engine.Platform.Linux.Alsa;

/// <summary>The microphone's devices on Linux: ALSA's PCM capture devices, by ALSA name ("default", "hw:0").</summary>
internal sealed class AlsaCaptureDevices : ICaptureDevices
{
    public bool CanOpen(string device) => AlsaCapture.CanOpen(device);

    public ICaptureSource? Open(string device, int frequency) => AlsaCapture.Open(device, frequency);
}
