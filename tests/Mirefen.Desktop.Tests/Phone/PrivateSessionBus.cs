using System.Diagnostics;
using Mirefen.Desktop.Phone;
using Tmds.DBus.Protocol;

namespace Mirefen.Desktop.Tests.Phone;

/// <summary>
/// A private D-Bus session bus (dbus-daemon --session) for one test, with a notification service of the
/// test's own on it that records Notify and CloseNotification calls as the desktop's would receive them.
/// </summary>
internal sealed class PrivateSessionBus : IAsyncDisposable
{
    private readonly Process _daemon;
    private readonly DBusConnection _service;
    private readonly NotificationService _handler = new();

    private PrivateSessionBus(Process daemon, string address, DBusConnection service)
    {
        _daemon = daemon;
        Address = address;
        _service = service;
    }

    public string Address { get; }

    /// <summary>(id, summary, body) of every Notify call, in order.</summary>
    public IReadOnlyList<(uint Id, string Summary, string Body)> Notified => _handler.Notified;

    public IReadOnlyList<uint> Closed => _handler.Closed;

    public static async Task<PrivateSessionBus> StartAsync()
    {
        var start = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--session", "--nofork", "--print-address" }) start.ArgumentList.Add(a);
        var daemon = Process.Start(start)!;
        var address = (await daemon.StandardOutput.ReadLineAsync())?.Trim();
        if (string.IsNullOrEmpty(address)) throw new InvalidOperationException("dbus-daemon printed no address: " + await daemon.StandardError.ReadToEndAsync());
        var service = new DBusConnection(address);
        await service.ConnectAsync();
        var bus = new PrivateSessionBus(daemon, address, service);
        service.AddMethodHandler(bus._handler);
        await service.RequestNameAsync(DesktopNotifications.Service, RequestNameOptions.Default);
        return bus;
    }

    public async ValueTask DisposeAsync()
    {
        _service.Dispose();
        if (!_daemon.HasExited) _daemon.Kill();
        await _daemon.WaitForExitAsync();
        _daemon.Dispose();
    }

    private sealed class NotificationService : IPathMethodHandler
    {
        private readonly List<(uint, string, string)> _notified = [];
        private readonly List<uint> _closed = [];

        public IReadOnlyList<(uint, string, string)> Notified
        {
            get
            {
                lock (_notified) return _notified.ToArray();
            }
        }

        public IReadOnlyList<uint> Closed
        {
            get
            {
                lock (_notified) return _closed.ToArray();
            }
        }

        public string Path => DesktopNotifications.ObjectPath;

        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            switch (request.MemberAsString)
            {
                case "Notify":
                    var reader = request.GetBodyReader();
                    reader.ReadString();
                    reader.ReadUInt32();
                    reader.ReadString();
                    var summary = reader.ReadString();
                    var body = reader.ReadString();
                    uint id;
                    lock (_notified)
                    {
                        id = (uint)_notified.Count + 1;
                        _notified.Add((id, summary, body));
                    }
                    using (var writer = context.CreateReplyWriter("u"))
                    {
                        writer.WriteUInt32(id);
                        context.Reply(writer.CreateMessage());
                    }
                    break;
                case "CloseNotification":
                    lock (_notified) _closed.Add(request.GetBodyReader().ReadUInt32());
                    using (var writer = context.CreateReplyWriter(null))
                    {
                        context.Reply(writer.CreateMessage());
                    }
                    break;
                default:
                    context.ReplyUnknownMethodError();
                    break;
            }
            return ValueTask.CompletedTask;
        }
    }
}
