using System.Collections.Concurrent;
using System.Diagnostics;
using Mirefen.Logging;

namespace Mirefen.Desktop.Phone;

/// <summary>
/// Opens links (web pages, the store page, mail) in the desktop's own programs through xdg-open. Every
/// link is recorded; when there is no desktop (no display, no xdg-open, or <see cref="Launch"/> off) the
/// link is only recorded and logged.
/// </summary>
public static class DesktopOpener
{
    private static readonly ConcurrentQueue<string> Opened = new();

    /// <summary>Whether links are handed to the desktop at all (tests switch it off).</summary>
    public static bool Launch { get; set; } = true;

    /// <summary>Every link asked for, oldest first.</summary>
    public static string[] OpenedLinks => Opened.ToArray();

    public static void Clear() => Opened.Clear();

    public static void Open(string link)
    {
        Opened.Enqueue(link);
        if (!Launch || !HasDesktop())
        {
            Log.Info($"[desktop] no desktop to open {link}; recorded only");
            return;
        }
        try
        {
            var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add(link);
            using var process = Process.Start(start);
            Log.Info($"[desktop] opened {link}");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"[desktop] could not open {link} ({e.Message}); recorded only");
        }
    }

    /// <summary>A display to show a browser on, and xdg-open to find it.</summary>
    public static bool HasDesktop() =>
        (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        && OnPath("xdg-open");

    internal static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries).Any(dir => File.Exists(Path.Combine(dir, program)));
}
