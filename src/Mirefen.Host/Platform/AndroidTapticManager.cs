using Mirefen.Engine.Platform.Java;
using Mirefen.Lua;

namespace Mirefen.Host.Platform;

/// <summary>One haptic key-press pulse through the player's view (on the desktop: a short shake of the window).</summary>
[LuaExpose]
public static class AndroidTapticManager
{
    private static HapticFeedback? _feedback;

    /// <summary>True when the view performed the pulse.</summary>
    public static bool HapticFeedback() => (_feedback ??= new HapticFeedback()).Perform();

    /// <summary>Forgets the feedback object (tests).</summary>
    internal static void Reset() => _feedback = null;
}

/// <summary>The key-press constant and the player's view, read once and reused.</summary>
internal sealed class HapticFeedback
{
    private readonly int _constant;
    private readonly AndroidJavaObject _view;

    public HapticFeedback()
    {
        DesktopAndroid.Install();
        using (var constants = new AndroidJavaClass(DesktopAndroid.HapticConstantsClass)) _constant = constants.GetStatic<int>("VIRTUAL_KEY");
        _view = PlatformUtilsSharp.CurrentActivity().Get<AndroidJavaObject>(DesktopAndroid.PlayerViewField);
    }

    public bool Perform() => _view.Call<bool>("performHapticFeedback", _constant);
}
