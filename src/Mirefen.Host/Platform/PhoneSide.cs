using Mirefen.Engine;

namespace Mirefen.Host.Platform;

/// <summary>
/// The phone side installed in this process. The executable installs one when it composes the client,
/// and so does every test host; the host itself never knows which one it is.
/// </summary>
public static class PhoneSide
{
    private static volatile IPhoneSide? _installed;

    public static bool IsInstalled => _installed is not null;

    /// <summary>The installed phone side; an error says so when none was installed.</summary>
    public static IPhoneSide Current => _installed
        ?? throw new InvalidOperationException("no phone side is installed: the executable installs the platform's stand-ins when it composes the client");

    /// <summary>The account the phone's account chooser picks without asking a person (a run setting); null asks.</summary>
    public static string? AccountAnswer { get; set; }

    /// <summary>Makes <paramref name="side"/> the phone side of every host booted from now on.</summary>
    public static void Install(IPhoneSide side) => _installed = side ?? throw new ArgumentNullException(nameof(side));

    /// <summary>Lets the installed phone side take part in <paramref name="loop"/>; nothing when none is installed.</summary>
    public static void Attach(FrameLoop loop) => _installed?.Attach(loop);

    /// <summary>Puts the installed phone side back to a fresh process's state.</summary>
    internal static void Reset() => _installed?.Reset();
}
