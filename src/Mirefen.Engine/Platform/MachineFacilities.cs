using Mirefen.Engine.Audio;
using Mirefen.Engine.Dialogs;
using Mirefen.Engine.Platform.Linux.Alsa;
using Mirefen.Engine.Platform.Linux.Zenity;

namespace Mirefen.Engine.Platform;

/// <summary>
/// Gives the facilities that reach the machine their forms for this platform, a Linux desktop: ALSA
/// capture devices for the microphone and zenity for the desktop's file dialogs. The facilities name no
/// platform themselves; a run can still replace a form (tests, the client's settings).
/// </summary>
internal static class MachineFacilities
{
    // Installed when the assembly loads, before any of its code runs, so a facility never runs without its form.
#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        Microphone.Capture = new AlsaCaptureDevices();
        FileDialogs.PlatformChooser = static () => new ZenityChooser();
    }
}
