using Mirefen.Engine.Time;
using Mirefen.Host.Kernel;
using Mirefen.Lua;

namespace Mirefen.Host.Network;

/// <summary>
/// Owns the game's TCP channels, found by tag, and ticks every one of them once per frame so that connects
/// complete, queued frames go out and received messages reach the callbacks the scripts assigned.
/// It calls no script function itself: scripts learn everything through the callbacks on each channel.
/// </summary>
[LuaExpose]
public sealed class NetworkManager : Manager
{
    public readonly List<TcpChannel> tcpChannels = new();

    /// <summary>Largest incoming payload for channels created from now on.</summary>
    public int MaxPayloadLength
    {
        get => _maxPayloadLength;
        set
        {
            TcpStreamCoDec.ValidateMaxPayloadLength(value);
            _maxPayloadLength = value;
        }
    }

    private int _maxPayloadLength = Protocol.FrameFormat.DefaultMaxPayloadLength;

    /// <summary>The first channel with this tag, unchanged; otherwise a new stopped channel with the three values.</summary>
    public TcpChannel CreateChannel(string host, int port, string tag)
    {
        var existing = Find(tag);
        if (existing is not null) return existing;
        var channel = new TcpChannel(host, port, tag) { MaxPayloadLength = MaxPayloadLength };
        tcpChannels.Add(channel);
        return channel;
    }

    public void Connect(string host, int port, string tag) => Find(tag)?.Connect(host, port);

    /// <summary>Closes the first channel with this tag and stops owning it.</summary>
    public void Close(string tag)
    {
        var index = IndexOf(tag);
        if (index < 0) return;
        tcpChannels[index].Close();
        tcpChannels.RemoveAt(index);
    }

    public void CloseAll()
    {
        foreach (var channel in tcpChannels) channel.Close();
        tcpChannels.Clear();
    }

    protected override void OnFrame() => Tick();

    protected override void OnDestroy() => CloseAll();

    /// <summary>Ticks every channel with this frame's unscaled time: the game's time scale does not stretch connect time-outs.</summary>
    public void Tick() => Tick(GameTime.unscaledDeltaTime);

    internal void Tick(float deltaTime)
    {
        // By index, re-reading the count: callbacks may create or close channels during the walk.
        for (var i = 0; i < tcpChannels.Count; i++) tcpChannels[i].Tick(deltaTime);
    }

    private TcpChannel? Find(string tag)
    {
        var index = IndexOf(tag);
        return index < 0 ? null : tcpChannels[index];
    }

    private int IndexOf(string tag)
    {
        for (var i = 0; i < tcpChannels.Count; i++)
            if (string.Equals(tcpChannels[i].tag, tag, StringComparison.Ordinal)) return i;
        return -1;
    }
}
