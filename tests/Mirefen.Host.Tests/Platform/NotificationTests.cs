using Mirefen.Desktop.Phone;
using Mirefen.Engine.Platform.Java;
using Mirefen.Engine.Settings;
using Mirefen.Host.Core;
using Mirefen.Host.Platform;

namespace Mirefen.Host.Tests.Platform;

[Collection("frame loop")]
public sealed class NotificationTests : IDisposable
{
    public void Dispose()
    {
        DesktopNotifications.BusAddress = null;
        RunSettings.Reset();
    }

    private static TestHost Started(string? busAddress)
    {
        var host = TestHost.Booted();
        DesktopNotifications.BusAddress = busAddress;
        host.Step(3);
        return host;
    }

    [Fact]
    public void Ids_are_kept_once_each_in_the_order_first_scheduled()
    {
        using var host = Started("");
        var service = LocalNotificationService.Inst;
        service.CreateNotification("a", 60, "first");
        service.CreateNotification("b", 60, "second");
        service.CreateNotification("a", 90, "first again");
        Assert.Equal("a=b", Preferences.GetString(LocalNotificationService.ListKey));
        Assert.Equal(["a", "b"], DesktopNotifications.ScheduledIds.Order());
        service.CancelNotification("b");
        Assert.Equal(["a"], DesktopNotifications.ScheduledIds);
        Assert.Equal("a=b", Preferences.GetString(LocalNotificationService.ListKey)); // the list is never shortened
    }

    [Fact]
    public void An_id_with_the_separator_is_refused_and_nothing_is_scheduled()
    {
        using var host = Started("");
        LocalNotificationService.Inst.CreateNotification("x=y", 10, "bad");
        Assert.Contains(host.Errors, e => e.Contains("\"x=y\" refused", StringComparison.Ordinal));
        Assert.Empty(DesktopNotifications.ScheduledIds);
        Assert.Equal("", Preferences.GetString(LocalNotificationService.ListKey));
    }

    [Theory]
    [InlineData(null, new string[0])]
    [InlineData("", new string[0])]
    [InlineData("a=b", new[] { "a", "b" })]
    [InlineData("a==b", new[] { "a", "b" })]
    public void Launch_cancels_every_listed_id_and_keeps_the_list(string? list, string[] cancelled)
    {
        using var host = TestHost.Booted();
        if (list is not null) Preferences.SetString(LocalNotificationService.ListKey, list);
        JavaCallLog.Clear();
        host.Step(3); // the entry initialises the service
        var calls = JavaCallLog.Snapshot().Where(c => c.StartsWith(LocalNotificationService.NotificationServiceClass + ".cancelNotification", StringComparison.Ordinal));
        Assert.Equal(cancelled.Select(id => $"{LocalNotificationService.NotificationServiceClass}.cancelNotification(\"{id}\")"), calls);
        Assert.Equal(list ?? "", Preferences.GetString(LocalNotificationService.ListKey));
    }

    [Theory]
    [InlineData(DevicePlatform.IOS)]
    [InlineData(DevicePlatform.Desktop)]
    public void Off_android_scheduling_fails_with_an_error_and_records_nothing(DevicePlatform platform)
    {
        using var host = Started("");
        (host.Settings with { Platform = platform }).Apply();
        LocalNotificationService.Inst.CreateNotification("daily", 10, "come back");
        Assert.Contains(host.Errors, e => e.Contains(LocalNotificationService.NotificationServiceClass, StringComparison.Ordinal));
        Assert.Equal("", Preferences.GetString(LocalNotificationService.ListKey));
        Assert.Empty(DesktopNotifications.ScheduledIds);
    }
}
