using Mirefen.Engine.Assets;
using Mirefen.Engine.Platform.Raylib;

namespace Mirefen.Tests.Shared;

/// <summary>
/// Many tests load pictures and sound without creating a backend: they get the decoder every backend
/// installs. Each test assembly that needs it calls <see cref="Install"/> from a module initializer, as soon
/// as it loads, so no test depends on another having made a backend first.
/// </summary>
public static class MediaDecoderForTests
{
    public static void Install() => AssetDecoders.Media ??= RaylibMediaDecoder.Shared;
}
