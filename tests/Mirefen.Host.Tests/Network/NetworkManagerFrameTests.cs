using Mirefen.Engine;
using Mirefen.Engine.Core;
using Mirefen.Engine.Platform.Headless;
using Mirefen.Engine.Time;
using Mirefen.Host.Network;

namespace Mirefen.Host.Tests.Network;

/// <summary>The manager as a component of the host object, ticked by a frame loop on a manual clock.</summary>
[Collection("frame loop")]
public sealed class NetworkManagerFrameTests : IDisposable
{
    private readonly FrameLoop _loop = new(new HeadlessBackend(), new ManualClock());
    private readonly NetworkManager _manager;

    public NetworkManagerFrameTests()
    {
        _manager = new SceneObject("GameManager").AddComponent<NetworkManager>();
    }

    public void Dispose() => _loop.Dispose();

    [Fact]
    public void Each_frame_ticks_the_channels_with_its_real_duration_even_when_game_time_is_paused()
    {
        var channel = _manager.CreateChannel("127.0.0.1", LoopbackPeer.RefusedPort(), "game");
        var reports = new List<bool>();
        channel.OnConnectFinish = reports.Add;
        channel.Connect();
        GameTime.timeScale = 0;

        for (var frame = 0; frame < 20; frame++) _loop.Step(0.25);
        Assert.Empty(reports);

        _loop.Step(0.25);
        Assert.Equal([false], reports);
    }

    [Fact]
    public void Destroying_the_manager_closes_every_channel()
    {
        using var peer = new LoopbackPeer();
        var channel = _manager.CreateChannel("127.0.0.1", peer.Port, "game");
        peer.Connect(channel);

        World.Current.Destroy(_manager);
        _loop.Step();

        Assert.False(channel.IsConnected);
        Assert.Empty(_manager.tcpChannels);
    }
}
