using Mirefen.Engine.Assets;
using Mirefen.Engine.Running;

namespace Mirefen.Engine.UI;

/// <summary>
/// How images named in descriptions find their sprites. The engine has no resource manager of its own:
/// the host sets <see cref="Loader"/> (a path to a loaded sprite, or null when there is none), for the
/// current loop and the loops made after it.
/// </summary>
public static class UiSprites
{
    public static Func<string, Sprite?>? Loader
    {
        get => RunState.Current.Part<SpriteLoader>().Loader;
        set => RunState.Current.Part<SpriteLoader>().Loader = value;
    }

    internal static Sprite? Load(string path) => Loader?.Invoke(path);
}

/// <summary>One loop's way of finding sprites by path; a new loop keeps the one before it.</summary>
public sealed class SpriteLoader : IRunSetting
{
    public Func<string, Sprite?>? Loader { get; set; }

    object IRunSetting.CopyForNewRun() => MemberwiseClone();
}
