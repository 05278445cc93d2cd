using Mirefen.Engine.Assets;

namespace Mirefen.Engine.UI;

/// <summary>
/// How images named in descriptions find their sprites. The engine has no resource manager of its own:
/// the host sets <see cref="Loader"/> (a path to a loaded sprite, or null when there is none).
/// </summary>
public static class UiSprites
{
    public static Func<string, Sprite?>? Loader { get; set; }

    internal static Sprite? Load(string path) => Loader?.Invoke(path);
}
