using System.Runtime.CompilerServices;
using Mirefen.Tests.Shared;

namespace Mirefen.Engine.Tests;

/// <summary>Installs the media decoder as this test assembly loads (see <see cref="MediaDecoderForTests"/>).</summary>
internal static class MediaDecoderSetup
{
#pragma warning disable CA2255 // a test assembly is the application here
    [ModuleInitializer]
    internal static void Install() => MediaDecoderForTests.Install();
#pragma warning restore CA2255
}
