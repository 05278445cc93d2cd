using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Mirefen.Host.Network;
using Mirefen.Tests.Shared;

namespace Mirefen.Host.Tests.Network;

/// <summary>
/// The far end of a channel under test: a loopback listener and the raw socket it accepted, so a test can
/// write exact bytes to the channel and read exactly what the channel wrote.
/// </summary>
internal sealed class LoopbackPeer : IDisposable
{
    private const int MaxTicks = 5000;
    private readonly Socket _listener;
    private Socket? _accepted;

    public LoopbackPeer(AddressFamily family = AddressFamily.InterNetwork)
    {
        var address = family == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Loopback : IPAddress.Loopback;
        _listener = new Socket(family, SocketType.Stream, ProtocolType.Tcp);
        _listener.Bind(new IPEndPoint(address, 0));
        _listener.Listen(16);
        Port = ((IPEndPoint)_listener.LocalEndPoint!).Port;
    }

    public int Port { get; }

    public Socket Accepted => _accepted ?? throw new InvalidOperationException("nothing accepted yet");

    /// <summary>Connects <paramref name="channel"/> to this peer, ticking it until it reports the connection.</summary>
    public void Connect(TcpChannel channel, string host = "127.0.0.1")
    {
        channel.Connect(host, Port);
        TickUntil(channel, () => channel.IsConnected);
        AcceptNext();
    }

    /// <summary>Takes the next connection waiting on the listener as the peer's socket.</summary>
    public void AcceptNext()
    {
        _accepted?.Dispose();
        _accepted = _listener.Accept();
        _accepted.NoDelay = true;
        _accepted.ReceiveTimeout = 5000;
    }

    /// <summary>Writes <paramref name="bytes"/> and ticks the channel until all of them have been read.</summary>
    public void Deliver(TcpChannel channel, byte[] bytes)
    {
        Accepted.Send(bytes);
        WaitUntilArrived(channel, bytes.Length);
        channel.Tick(0.016f);
    }

    /// <summary>Waits (bounded) until the channel's socket holds at least <paramref name="count"/> unread bytes.</summary>
    public static void WaitUntilArrived(TcpChannel channel, int count)
    {
        for (var i = 0; i < MaxTicks && channel.AvailableBytes < count; i++) Thread.Sleep(1);
    }

    /// <summary>Reads one frame the channel wrote and returns its payload.</summary>
    public byte[] ReadPayload()
    {
        var prefix = ReadExactly(4);
        return ReadExactly(BinaryPrimitives.ReadInt32BigEndian(prefix));
    }

    public bool HasData(int waitMicroseconds) => Accepted.Poll(waitMicroseconds, SelectMode.SelectRead) && Accepted.Available > 0;

    public static void TickUntil(TcpChannel channel, Func<bool> done) => Stepping.Until(() => channel.Tick(0.0001f), done, "the channel", maxSteps: MaxTicks);

    /// <summary>A loopback port with nothing listening, so connects to it are refused.</summary>
    public static int RefusedPort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    private byte[] ReadExactly(int count)
    {
        var bytes = new byte[count];
        for (var read = 0; read < count;)
        {
            var n = Accepted.Receive(bytes, read, count - read, SocketFlags.None);
            if (n == 0) throw new IOException("the channel closed the connection");
            read += n;
        }
        return bytes;
    }

    public void Dispose()
    {
        _accepted?.Dispose();
        _listener.Dispose();
    }
}
