using Mirefen.Desktop.Phone;
using Mirefen.Engine.Gui;
using Mirefen.Engine.Platform.Java;
using Mirefen.Host.Platform;
using Mirefen.Tests.Shared;

namespace Mirefen.Desktop.Tests.Phone;

/// <summary>How a notification scheduled through the app's Java notification service is shown.</summary>
[Collection("frame loop")]
public sealed class DesktopNotificationsTests : IDisposable
{
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(10);

    public void Dispose() => DesktopNotifications.BusAddress = null;

    private static DesktopLoop Started(string busAddress)
    {
        var loop = new DesktopLoop();
        DesktopNotifications.BusAddress = busAddress;
        return loop;
    }

    private static void Call(string method, params object?[] args)
    {
        using var service = new AndroidJavaClass(LocalNotificationService.NotificationServiceClass);
        service.CallStatic(method, args);
    }

    [Fact]
    public void Without_a_session_bus_a_due_notification_shows_in_the_window()
    {
        using var loop = Started("");
        Call("createNotification", "gift", 1, "Your gift is ready");
        loop.Step(30);
        Assert.Empty(DesktopNotifications.Shown);
        loop.Step(40);
        var shown = Assert.Single(DesktopNotifications.Shown);
        Assert.Equal(new ShownNotice("gift", "Mirefen", "Your gift is ready", NoticeWay.InWindow), shown);
        Assert.Equal(1, DesktopNotifications.NoticesOnScreen);
        loop.Step();
        Assert.Contains("Your gift is ready", ImmediateGui.DrawList.LabelTexts());
        Call("cancelNotification", "gift");
        Assert.Equal(0, DesktopNotifications.NoticesOnScreen);
    }

    [Fact]
    public void A_bus_address_nobody_listens_on_falls_back_to_the_window()
    {
        using var loop = Started("unix:path=/nonexistent/mirefen-bus");
        Call("createNotification", "gift", 0, "ready");
        loop.Step();
        Stepping.Until(() => loop.Step(), () => DesktopNotifications.Shown.Count == 1, "the shown notification", guard: Guard, pauseMilliseconds: 0);
        Assert.Equal(NoticeWay.InWindow, DesktopNotifications.Shown[0].Way);
    }

    [Fact]
    public async Task With_a_session_bus_the_desktop_shows_it_and_cancelling_closes_it()
    {
        await using var bus = await PrivateSessionBus.StartAsync();
        using var loop = Started(bus.Address);
        Call("createNotification", "energy", 10, "Your energy is full");
        Call("createNotification", "never", 10, "cancelled before its time");
        Call("cancelNotification", "never");
        loop.Step(60 * 11);
        Assert.True(SpinWait.SpinUntil(() => bus.Notified.Count == 1 && DesktopNotifications.Shown.Count == 1, Guard));
        Assert.Equal((1u, "Mirefen", "Your energy is full"), bus.Notified[0]);
        Assert.Equal(NoticeWay.DesktopBus, DesktopNotifications.Shown[0].Way);
        Call("cancelNotification", "energy");
        Assert.True(SpinWait.SpinUntil(() => bus.Closed.Count == 1, Guard));
        Assert.Equal([1u], bus.Closed);
    }
}
