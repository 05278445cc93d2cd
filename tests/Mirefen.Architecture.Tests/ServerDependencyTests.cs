using System.Text.Json;
using Mirefen.Architecture.Tests.Reading;

namespace Mirefen.Architecture.Tests;

/// <summary>The servers share the game's formats and the log with the client, and ship nothing of the engine.</summary>
public class ServerDependencyTests
{
    [Fact]
    public void The_server_ships_no_engine_window_model_or_desktop_bus_library()
    {
        var server = SourceProject.InSrc().Single(p => p.Name == "Mirefen.Server");
        var dependencies = Path.ChangeExtension(server.AssemblyPath, ".deps.json");
        using var document = JsonDocument.Parse(File.ReadAllText(dependencies));
        var libraries = document.RootElement.GetProperty("libraries").EnumerateObject().Select(l => l.Name.Split('/')[0]).ToList();
        Assert.Contains("Mirefen.Protocol", libraries);
        Assert.Contains("Mirefen.Logging", libraries);
        Assert.DoesNotContain(libraries, l => l is "Mirefen.Engine" or "Raylib-cs" || l.StartsWith("SharpGLTF", StringComparison.Ordinal) || l.StartsWith("Tmds.DBus", StringComparison.Ordinal));
    }
}
