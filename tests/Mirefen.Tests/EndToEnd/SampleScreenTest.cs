using Mirefen.Commands.Samples;
using Mirefen.Engine.Graphics;
using Mirefen.Host.Core;

namespace Mirefen.Tests.EndToEnd;

/// <summary>
/// A test of the sample's screens against the real sample servers on loopback, with a persistent folder of
/// its own; afterwards every run setting and the scene graphics' global settings are back at their defaults.
/// </summary>
public abstract class SampleScreenTest : IAsyncLifetime
{
    protected readonly string _persistent = Directory.CreateTempSubdirectory("mirefen-screen").FullName;
    protected SampleServers _servers = null!;

    public async Task InitializeAsync() => _servers = await SampleServers.StartAsync(Shared.RepositoryFolders.Root(), ownReports: true);

    public async Task DisposeAsync()
    {
        RunSettings.Reset();
        QualitySettings.Reset();
        LightmapSettings.Reset();
        await _servers.DisposeAsync();
        Directory.Delete(_persistent, recursive: true);
    }
}
