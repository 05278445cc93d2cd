using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Mirefen.Protocol;
using Mirefen.Server.Game;

namespace Mirefen.Bench;

/// <summary>
/// The sample game server under load, in a process of its own so that its memory is its own: 1,000
/// clients in rooms of ten, each sending a chat line ten times a second for 30 s, while 50 hostile
/// connections begin 16 MB frames and send only part of them (and come back when they are closed).
/// Prints the chat messages relayed per second against what the clients offered, the latency from a
/// line's sending to each room member's receiving it (p50, p99), and the server's resident memory at the
/// start, at its peak and after every connection has gone, against the goals.
/// </summary>
public sealed class ServerBench : IBench
{
    private const int Clients = 1000;
    private const int RoomSize = 10;
    private const int MessagesPerSecond = 10;
    private const int Seconds = 30;
    private static readonly int Hostile = int.TryParse(Environment.GetEnvironmentVariable("MIREFEN_BENCH_HOSTILE"), out var h) ? h : 50;
    private const int HostileAnnounced = 16 * 1024 * 1024;
    private const int HostileChunk = 64 * 1024;
    private const int HostileSent = 2 * 1024 * 1024;
    private const double GoalP99Ms = 20;
    private const double GoalPeakMB = 300;
    private const double GoalAfterRatio = 1.2;
    private const string ChildFlag = "--serve-child";

    public string Name => "server";

    public string Description => "game server: 1,000 chat clients at 10 msg/s for 30 s beside 50 hostile half-frame senders (p99 <= 20 ms, peak <= 300 MB)";

    public int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == ChildFlag) return ServeChild();
        var seconds = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var s) ? s : Seconds;
        using var server = ServerProcess.Start(Name, ChildFlag);
        Thread.Sleep(1000);
        var launchMB = server.ResidentMB();

        var warmUp = new LatencyHistogram();
        var latencies = new LatencyHistogram();
        var clients = Enumerable.Range(0, Clients).Select(i => new ChatClient(i, server.Port, warmUp)).ToList();
        foreach (var client in clients) client.LogIn();
        foreach (var client in clients) client.WaitLoggedIn();
        // Two seconds of the same chat first: the server's code compiled and its pools grown, the start the
        // hostile connections' memory must go back to.
        RunChat(clients, WarmUpSeconds, warmUp, expected: -1);
        var startMB = server.ResidentMB();
        Console.WriteLine($"server   pid {server.Pid} on port {server.Port}: resident {launchMB:0.0} MB idle at launch, {startMB:0.0} MB with {Clients} clients logged in ({Clients / RoomSize} rooms of {RoomSize}) after {WarmUpSeconds} s of chat");

        foreach (var client in clients) client.Latencies = latencies;
        using var stop = new CancellationTokenSource();
        // Threads of their own: they block, and the clients' reads need the thread pool.
        var hostile = Enumerable.Range(0, Hostile).Select(_ =>
        {
            var done = new TaskCompletionSource<int>();
            new Thread(() => done.SetResult(HostileLoop(server.Port, stop.Token))) { IsBackground = true }.Start();
            return done.Task;
        }).ToList();
        var sentBefore = clients.Sum(c => (long)c.Sent);
        var (sending, elapsed, peakSampled) = RunChat(clients, seconds, latencies, -1, server);
        var expected = (clients.Sum(c => (long)c.Sent) - sentBefore) * RoomSize;
        stop.Cancel();
        Task.WaitAll([.. hostile]);
        var hostileClosed = hostile.Sum(t => t.Result);
        var peakMB = Math.Max(peakSampled, server.PeakMB());

        foreach (var client in clients) client.Dispose();
        var stats = server.WaitIdle(TimeSpan.FromSeconds(20));
        Thread.Sleep(3000);
        var afterMB = server.ResidentMB();

        var relayed = latencies.Count / elapsed;
        var offered = expected / sending;
        Console.WriteLine($"load     {expected / RoomSize} chat lines sent in {sending:0.0} s, each to the {RoomSize} members of its room; {Hostile} hostile connections closed {hostileClosed} times");
        Console.WriteLine($"relayed  {relayed,9:0} msg/s   offered {offered,9:0} msg/s   ratio {Measure.Ratio(relayed, offered)}   ({latencies.Count} of {expected} delivered)");
        Console.WriteLine($"latency  p50 {latencies.Percentile(0.50),6:0.00} ms   p99 {latencies.Percentile(0.99),6:0.00} ms   max {latencies.Max,7:0.0} ms   goal p99 <= {GoalP99Ms} ms: ratio {Measure.Ratio(latencies.Percentile(0.99), GoalP99Ms)}");
        Console.WriteLine($"memory   start {startMB,6:0.0} MB   peak {peakMB,6:0.0} MB (goal <= {GoalPeakMB}: ratio {Measure.Ratio(peakMB, GoalPeakMB)})   after {afterMB,6:0.0} MB = {afterMB / startMB:0.00} x start (goal <= {GoalAfterRatio})");
        Console.WriteLine($"server   after: {stats}");
        var met = latencies.Percentile(0.99) <= GoalP99Ms && peakMB <= GoalPeakMB && afterMB / startMB <= GoalAfterRatio && latencies.Count == expected;
        Console.WriteLine(met ? "goals    met" : "goals    NOT met");
        return met ? 0 : 1;
    }

    private const int WarmUpSeconds = 2;

    /// <summary>Chat for <paramref name="seconds"/>, then waits for the lines still on their way: the seconds spent sending, the seconds until the last line arrived, the highest resident memory seen.</summary>
    private static (double Sending, double Elapsed, double PeakMB) RunChat(List<ChatClient> clients, int seconds, LatencyHistogram latencies, long expected, ServerProcess? server = null)
    {
        var sentBefore = clients.Sum(c => (long)c.Sent);
        var watch = Stopwatch.StartNew();
        var senders = Enumerable.Range(0, 10).Select(t => new Thread(() => SendLoop(clients, t, 10, seconds)) { IsBackground = true }).ToList();
        foreach (var sender in senders) sender.Start();
        double peak = 0;
        while (senders.Any(t => t.IsAlive))
        {
            if (server is not null) peak = Math.Max(peak, server.ResidentMB());
            Thread.Sleep(200);
        }
        var sending = watch.Elapsed.TotalSeconds;
        if (expected < 0) expected = (clients.Sum(c => (long)c.Sent) - sentBefore) * RoomSize;
        var deadline = Stopwatch.StartNew();
        while (latencies.Count < expected && deadline.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(20);
        return (sending, watch.Elapsed.TotalSeconds, peak);
    }

    /// <summary>Sends every client's chat lines on time: thread <paramref name="index"/> of <paramref name="threads"/> serves every n-th client, their sends spread over the period.</summary>
    private static void SendLoop(List<ChatClient> clients, int index, int threads, int seconds)
    {
        var mine = clients.Where(c => c.Index % threads == index).ToList();
        var period = Stopwatch.Frequency / MessagesPerSecond;
        var start = Stopwatch.GetTimestamp();
        var next = mine.Select((_, i) => start + period * i / mine.Count).ToArray();
        var end = start + Stopwatch.Frequency * seconds;
        while (true)
        {
            var now = Stopwatch.GetTimestamp();
            if (now >= end) return;
            for (var i = 0; i < mine.Count; i++)
            {
                if (now < next[i]) continue;
                mine[i].SendChat();
                next[i] += period;
            }
            Thread.Sleep(1);
        }
    }

    /// <summary>Begins 16 MB frames and sends 2 MB of each; connects again whenever the server closes it. Returns how often it was closed.</summary>
    private static int HostileLoop(int port, CancellationToken stop)
    {
        var closed = 0;
        var chunk = new byte[HostileChunk];
        while (!stop.IsCancellationRequested)
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                socket.Connect(IPAddress.Loopback, port);
                var prefix = new byte[4];
                BinaryPrimitives.WriteInt32BigEndian(prefix, HostileAnnounced);
                socket.Send(prefix);
                for (var sent = 0; sent < HostileSent && !stop.IsCancellationRequested; sent += chunk.Length)
                {
                    socket.Send(chunk);
                    Thread.Sleep(20);
                }
                // Holds the half frame until the server gives up on it or the run ends.
                socket.ReceiveTimeout = 100;
                var buffer = new byte[16];
                while (!stop.IsCancellationRequested)
                {
                    try
                    {
                        if (socket.Receive(buffer) == 0) break;
                    }
                    catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut)
                    {
                    }
                }
                if (!stop.IsCancellationRequested) closed++;
            }
            catch (SocketException)
            {
                closed++;
            }
            if (!stop.IsCancellationRequested) Thread.Sleep(100);
        }
        return closed;
    }

    /// <summary>The child: a game server with the default limits until its input ends; "stats" is answered with its counts.</summary>
    private static int ServeChild()
    {
        using var server = new GameServer(new GameServerOptions());
        var port = server.Start();
        Mirefen.Logging.Log.enabled = false;
        Console.WriteLine("port " + port);
        Console.Out.Flush();
        string? line;
        while ((line = Console.ReadLine()) is not null)
        {
            if (line == "stats")
                Console.WriteLine($"stats {server.ConnectionCount} connections, {server.IncompleteFrameBytes} bytes in incomplete frames, {server.RetainedFrameBufferBytes} bytes of frame buffers kept, {server.QueuedBytes} bytes queued, managed heap {GC.GetTotalMemory(false) / 1048576.0:0.0} MB ({GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:0.0} MB committed), {System.Diagnostics.Process.GetCurrentProcess().Threads.Count} threads");
            Console.Out.Flush();
        }
        return 0;
    }

    /// <summary>The bench run again as a child process that serves; its memory is read from /proc.</summary>
    private sealed class ServerProcess : IDisposable
    {
        private readonly Process _process;

        private ServerProcess(Process process, int port)
        {
            _process = process;
            Port = port;
        }

        public int Port { get; }

        public int Pid => _process.Id;

        public static ServerProcess Start(string bench, string flag)
        {
            var start = new ProcessStartInfo(Environment.ProcessPath!, [bench, flag]) { RedirectStandardInput = true, RedirectStandardOutput = true };
            var process = Process.Start(start)!;
            var first = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the server process ended before it listened");
            return new ServerProcess(process, int.Parse(first["port ".Length..], CultureInfo.InvariantCulture));
        }

        public double ResidentMB() => Status("VmRSS:");

        public double PeakMB() => Status("VmHWM:");

        /// <summary>Waits until the server has no connection left; its counts then.</summary>
        public string WaitIdle(TimeSpan limit)
        {
            var watch = Stopwatch.StartNew();
            string stats;
            do
            {
                _process.StandardInput.WriteLine("stats");
                stats = _process.StandardOutput.ReadLine()?["stats ".Length..] ?? "";
                if (stats.StartsWith("0 connections", StringComparison.Ordinal)) break;
                Thread.Sleep(200);
            }
            while (watch.Elapsed < limit);
            return stats;
        }

        private double Status(string field)
        {
            foreach (var line in File.ReadLines($"/proc/{_process.Id}/status"))
            {
                if (!line.StartsWith(field, StringComparison.Ordinal)) continue;
                var kb = line[field.Length..].Trim().Split(' ')[0];
                return double.Parse(kb, CultureInfo.InvariantCulture) / 1024;
            }
            return 0;
        }

        public void Dispose()
        {
            _process.StandardInput.Close();
            if (!_process.WaitForExit(10_000)) _process.Kill();
            _process.Dispose();
        }
    }

    /// <summary>One chat client: logs in to its room, sends lines stamped with their sending time, and times every line it receives.</summary>
    private sealed class ChatClient : IDisposable
    {
        private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        /// <summary>Where the latencies of received lines go (the warm-up's, then the run's).</summary>
        public LatencyHistogram Latencies;
        private readonly TaskCompletionSource _loggedIn = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly object _sendGate = new();
        private readonly byte[] _frame = new byte[256];
        private Task? _reading;

        public ChatClient(int index, int port, LatencyHistogram latencies)
        {
            Index = index;
            Latencies = latencies;
            _socket.Connect(IPAddress.Loopback, port);
        }

        public int Index { get; }

        public int Room => 1 + Index / RoomSize;

        public int Sent;

        public void LogIn()
        {
            _reading = ReadLoopAsync();
            Send(GameMessagesLogin, "player" + Index.ToString(CultureInfo.InvariantCulture));
        }

        public void WaitLoggedIn()
        {
            if (!_loggedIn.Task.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException($"client {Index} was not logged in");
        }

        public void SendChat()
        {
            Send(GameMessages.ChatRequest, Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture));
            Sent++;
        }

        private const int GameMessagesLogin = GameMessages.LoginRequest;

        private void Send(int msgID, string body)
        {
            lock (_sendGate)
            {
                var bodyBytes = Encoding.ASCII.GetBytes(body, _frame.AsSpan(4 + FrameFormat.HeaderSize));
                var payload = FrameFormat.PayloadLength(0, bodyBytes);
                FrameFormat.WriteLengthPrefix(_frame, payload);
                new MessageHeader { msgID = msgID, roomID = Room }.Write(_frame.AsSpan(4), 0);
                _socket.Send(_frame, 0, 4 + payload, SocketFlags.None);
            }
        }

        private async Task ReadLoopAsync()
        {
            var buffer = new byte[64 * 1024];
            int start = 0, end = 0;
            try
            {
                while (true)
                {
                    var read = await _socket.ReceiveAsync(buffer.AsMemory(end), SocketFlags.None);
                    if (read == 0) return;
                    end += read;
                    while (end - start >= 4)
                    {
                        var length = BinaryPrimitives.ReadInt32BigEndian(buffer.AsSpan(start));
                        if (end - start - 4 < length) break;
                        Received(buffer.AsSpan(start + 4, length));
                        start += 4 + length;
                    }
                    buffer.AsSpan(start, end - start).CopyTo(buffer);
                    end -= start;
                    start = 0;
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
        }

        private void Received(ReadOnlySpan<byte> payload)
        {
            var now = Stopwatch.GetTimestamp();
            var header = MessageHeader.Read(payload);
            if (header.msgID == GameMessages.LoginAnswer)
            {
                _loggedIn.TrySetResult();
                return;
            }
            if (header.msgID != GameMessages.ChatMessage) return;
            var body = FrameFormat.Body(payload);
            var stamp = body[(body.LastIndexOf((byte)' ') + 1)..];
            if (long.TryParse(Encoding.ASCII.GetString(stamp), NumberStyles.None, CultureInfo.InvariantCulture, out var sent))
                Volatile.Read(ref Latencies).Add((now - sent) * 1000.0 / Stopwatch.Frequency);
        }

        public void Dispose()
        {
            try
            {
                _socket.Shutdown(SocketShutdown.Both);
            }
            catch (SocketException)
            {
            }
            _socket.Dispose();
            _reading?.Wait(TimeSpan.FromSeconds(5));
        }
    }

    /// <summary>Latencies in steps of 10 µs up to 10 s, counted from many threads without locks.</summary>
    private sealed class LatencyHistogram
    {
        private const double StepMs = 0.01;
        private readonly long[] _counts = new long[1_000_000];
        private long _count;
        private long _maxMicros;

        public long Count => Interlocked.Read(ref _count);

        public double Max => Interlocked.Read(ref _maxMicros) / 1000.0;

        public void Add(double ms)
        {
            var bucket = (int)Math.Clamp(ms / StepMs, 0, _counts.Length - 1);
            Interlocked.Increment(ref _counts[bucket]);
            Interlocked.Increment(ref _count);
            var micros = (long)(ms * 1000);
            long seen;
            while (micros > (seen = Interlocked.Read(ref _maxMicros)) && Interlocked.CompareExchange(ref _maxMicros, micros, seen) != seen)
            {
            }
        }

        public double Percentile(double fraction)
        {
            var target = (long)Math.Ceiling(Count * fraction);
            long seen = 0;
            for (var i = 0; i < _counts.Length; i++)
            {
                seen += Interlocked.Read(ref _counts[i]);
                if (seen >= target) return (i + 1) * StepMs;
            }
            return _counts.Length * StepMs;
        }
    }
}
