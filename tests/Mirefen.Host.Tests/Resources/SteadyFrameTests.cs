using Mirefen.Engine.Core;
using Mirefen.Host.Resources;

namespace Mirefen.Host.Tests.Resources;

[Collection("resources")]
public sealed class SteadyFrameTests : IDisposable
{
    private readonly ResourceFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Steady_frames_with_the_managers_and_the_overlay_allocate_nothing()
    {
        _f.WriteData("a.assetpk", TestBundles.Bundle(("a.txt", "a")));
        var host = new SceneObject("GameManager");
        var resources = host.AddComponent<ResourceManager>();
        host.AddComponent<SoundManager>();
        resources.ShowResourceView(true);
        host.GetComponent<ResourceView>()!.m_ShowDetail = true;
        BundleManager.LoadTask("a.assetpk", LoadSource.Auto);
        for (var i = 0; i < 300; i++) _f.Loop.Step();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) _f.Loop.Step();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
