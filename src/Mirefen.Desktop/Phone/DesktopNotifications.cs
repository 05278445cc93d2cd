using Mirefen.Engine.Core;
using Mirefen.Engine.Gui;
using Mirefen.Engine.Settings;
using Mirefen.Engine.Time;
using Mirefen.Logging;
using Tmds.DBus.Protocol;

namespace Mirefen.Desktop.Phone;

/// <summary>How a notification was shown.</summary>
public enum NoticeWay
{
    /// <summary>By the desktop's notification service over the D-Bus session bus.</summary>
    DesktopBus,

    /// <summary>As a notice drawn in the game's window (no session bus, or the service failed).</summary>
    InWindow,
}

/// <summary>A notification that was shown: its id, text and the way it went.</summary>
public sealed record ShownNotice(string Id, string Title, string Body, NoticeWay Way);

/// <summary>
/// Local notifications as the desktop plays them: each is scheduled by id and shown when its delay has
/// passed (checked on the main frame loop), through org.freedesktop.Notifications on the session bus when
/// one is there, else as a notice in the window. Cancelling a scheduled one drops it; cancelling a shown
/// one closes it. Scheduling an id again replaces it.
/// </summary>
public static class DesktopNotifications
{
    public const string Service = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";

    /// <summary>Seconds an in-window notice stays up.</summary>
    public const double NoticeSeconds = 6;

    private static readonly Dictionary<string, (double Due, string Body)> Scheduled = new(StringComparer.Ordinal);
    private static readonly List<ShownNotice> ShownList = [];
    private static readonly Dictionary<string, uint> BusIds = new(StringComparer.Ordinal);
    private static readonly List<(string Id, string Title, string Body, double Until)> Notices = [];
    private static DBusConnection? _bus;
    private static Task<DBusConnection?>? _connecting;

    /// <summary>The title every notification carries.</summary>
    public static string Title { get; set; } = "Mirefen";

    /// <summary>The session bus address; null reads DBUS_SESSION_BUS_ADDRESS. An empty text means no bus.</summary>
    public static string? BusAddress { get; set; }

    /// <summary>Ids waiting for their time, in no order (tests).</summary>
    public static string[] ScheduledIds => Scheduled.Keys.ToArray();

    /// <summary>Every notification shown so far, oldest first.</summary>
    public static IReadOnlyList<ShownNotice> Shown
    {
        get
        {
            lock (ShownList) return ShownList.ToArray();
        }
    }

    /// <summary>In-window notices on screen now.</summary>
    public static int NoticesOnScreen => Notices.Count;

    public static void Schedule(string id, int seconds, string body)
    {
        Scheduled[id] = (GameTime.realtimeSinceStartup + Math.Max(0, seconds), body);
        Log.Info($"[desktop] notification \"{id}\" scheduled in {seconds} s");
    }

    public static void Cancel(string id)
    {
        if (Scheduled.Remove(id)) Log.Info($"[desktop] notification \"{id}\" cancelled");
        Notices.RemoveAll(n => n.Id == id);
        uint busId;
        lock (BusIds)
        {
            if (!BusIds.Remove(id, out busId)) return;
        }
        if (_bus is { } bus) _ = CloseAsync(bus, busId);
    }

    /// <summary>Once per frame, pumped by the frame loop: shows what is due, retires old notices. Allocates only when one is due.</summary>
    internal static void Pump()
    {
        if (Scheduled.Count == 0 && Notices.Count == 0) return;
        var now = GameTime.realtimeSinceStartup;
        for (var i = Notices.Count - 1; i >= 0; i--)
        {
            if (Notices[i].Until <= now) Notices.RemoveAt(i);
        }
        string? due = null;
        foreach (var (id, entry) in Scheduled)
        {
            if (entry.Due > now) continue;
            due = id;
            break;
        }
        if (due is null) return;
        var body = Scheduled[due].Body;
        Scheduled.Remove(due);
        Show(due, Title, body);
    }

    /// <summary>Shows a notification now: on the session bus if there is one, else in the window.</summary>
    public static void Show(string id, string title, string body)
    {
        var address = BusAddress ?? DBusAddress.Session;
        if (string.IsNullOrEmpty(address))
        {
            ShowInWindow(id, title, body, "no D-Bus session bus");
            return;
        }
        // A replay reaches no desktop service: the answer the recording took comes in its place.
        if (MainThread.Replaying) MainThread.PostAnswer(AnswerSource, "", Answered(id, title, body));
        else _ = NotifyAsync(address, id, title, body);
    }

    /// <summary>What the bus's answers are recorded as coming from.</summary>
    public const string AnswerSource = "desktop notifications";

    private const string FailedAnswer = "failed: ";

    /// <summary>Takes the bus's answer on the main thread: a failure shows the notice in the window instead.</summary>
    private static Action<string> Answered(string id, string title, string body) => answer =>
    {
        if (answer.StartsWith(FailedAnswer, StringComparison.Ordinal))
            ShowInWindow(id, title, body, "the desktop's notification service failed: " + answer[FailedAnswer.Length..]);
    };

    internal static void Draw(GuiStyle title, GuiStyle text)
    {
        var y = 16f;
        foreach (var notice in Notices)
        {
            var x = Screen.width - 396f;
            ImmediateGui.Box(new GuiRect(x, y, 380, 78), new Rgba(0x1B, 0x2A, 0x41, 240));
            ImmediateGui.Box(new GuiRect(x, y, 6, 78), new Rgba(0xFF, 0xD9, 0x66));
            ImmediateGui.Label(new GuiRect(x + 18, y + 10, 350, 26), notice.Title, title);
            ImmediateGui.Label(new GuiRect(x + 18, y + 42, 350, 24), notice.Body, text);
            y += 90;
        }
    }

    /// <summary>Forgets everything (a new frame loop, tests); an open bus connection is closed.</summary>
    public static void Reset()
    {
        Scheduled.Clear();
        Notices.Clear();
        lock (ShownList) ShownList.Clear();
        lock (BusIds) BusIds.Clear();
        _bus?.Dispose();
        _bus = null;
        _connecting = null;
    }

    private static void ShowInWindow(string id, string title, string body, string why)
    {
        Notices.Add((id, title, body, GameTime.realtimeSinceStartup + NoticeSeconds));
        Record(new ShownNotice(id, title, body, NoticeWay.InWindow));
        DesktopOverlay.Ensure();
        Log.Info($"[desktop] notification \"{id}\" shown in the window ({why})");
    }

    private static void Record(ShownNotice notice)
    {
        lock (ShownList) ShownList.Add(notice);
    }

    private static async Task NotifyAsync(string address, string id, string title, string body)
    {
        try
        {
            var bus = await Connect(address) ?? throw new IOException("the session bus does not answer");
            var busId = await bus.CallMethodAsync(NotifyMessage(bus, title, body), (m, _) => m.GetBodyReader().ReadUInt32());
            lock (BusIds) BusIds[id] = busId;
            Record(new ShownNotice(id, title, body, NoticeWay.DesktopBus));
            Log.Info($"[desktop] notification \"{id}\" shown by the desktop (id {busId})");
            MainThread.PostAnswer(AnswerSource, "shown", Answered(id, title, body));
        }
        catch (Exception e) when (e is DBusConnectionException or DBusConnectFailedException or DBusConnectionClosedException or IOException or DBusErrorReplyException or ObjectDisposedException or InvalidOperationException)
        {
            MainThread.PostAnswer(AnswerSource, FailedAnswer + e.Message, Answered(id, title, body));
        }
    }

    private static Task<DBusConnection?> Connect(string address)
    {
        if (_bus is { } open) return Task.FromResult<DBusConnection?>(open);
        return _connecting ??= ConnectAsync(address);
    }

    private static async Task<DBusConnection?> ConnectAsync(string address)
    {
        var bus = new DBusConnection(address);
        try
        {
            await bus.ConnectAsync();
            _bus = bus;
            return bus;
        }
        catch (Exception e) when (e is DBusConnectFailedException or DBusConnectionException or IOException or InvalidOperationException or ArgumentException)
        {
            bus.Dispose();
            _connecting = null;
            Log.Warning($"[desktop] no D-Bus session bus at {address}: {e.Message}");
            return null;
        }
    }

    private static async Task CloseAsync(DBusConnection bus, uint busId)
    {
        try
        {
            await bus.CallMethodAsync(CloseMessage(bus, busId));
        }
        catch (Exception e) when (e is DBusConnectionException or DBusConnectionClosedException or DBusErrorReplyException or ObjectDisposedException)
        {
            Log.Warning($"[desktop] could not close notification {busId}: {e.Message}");
        }
    }

    private static MessageBuffer CloseMessage(DBusConnection bus, uint busId)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, signature: "u", member: "CloseNotification");
        writer.WriteUInt32(busId);
        return writer.CreateMessage();
    }

    private static MessageBuffer NotifyMessage(DBusConnection bus, string title, string body)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, signature: "susssasa{sv}i", member: "Notify");
        writer.WriteString(Title);
        writer.WriteUInt32(0);
        writer.WriteString("");
        writer.WriteString(title);
        writer.WriteString(body);
        writer.WriteArray(Array.Empty<string>());
        writer.WriteDictionary(new Dictionary<string, VariantValue>());
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }
}
