using System.Runtime.CompilerServices;
using Mirefen.Engine.Assets;
using Mirefen.Engine.Platform.Raylib;

namespace Mirefen.Tests.Shared;

/// <summary>
/// Many tests load pictures and sound without creating a backend: they get the decoder every backend
/// installs, as soon as the test assembly loads, so no test depends on another having made a backend first.
/// </summary>
internal static class MediaDecoderForTests
{
#pragma warning disable CA2255 // a test assembly is the application here
    [ModuleInitializer]
    internal static void Install() => AssetDecoders.Media ??= RaylibMediaDecoder.Shared;
#pragma warning restore CA2255
}
