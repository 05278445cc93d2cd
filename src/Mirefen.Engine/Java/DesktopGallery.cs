using System.Diagnostics;
using Mirefen.Engine.Core;
using Mirefen.Engine.Logging;

namespace Mirefen.Engine.Java;

/// <summary>
/// The phone's photo gallery as the desktop plays it: a file dialog for pictures. <see cref="Dialog"/> is
/// the dialog used (by default zenity's file selection when a display is there); <see cref="Answer"/>
/// answers without a person (tests, scripted runs). A cancelled pick answers nothing, as the gallery does.
/// </summary>
public static class DesktopGallery
{
    /// <summary>Picture types offered in the dialog.</summary>
    public static readonly string[] PictureTypes = ["*.png", "*.jpg", "*.jpeg", "*.bmp", "*.gif"];

    /// <summary>A path to answer every pick with, without a dialog; null shows the dialog.</summary>
    public static string? Answer { get; set; }

    /// <summary>The open-file dialog: gets a title and the patterns, answers the chosen path or null.</summary>
    public static Func<string, string[], Task<string?>> Dialog { get; set; } = ZenityOpen;

    /// <summary>Asks for a picture; <paramref name="picked"/> runs on the main frame loop with its path, unless cancelled.</summary>
    public static void Pick(Action<string> picked)
    {
        if (Answer is { } answer)
        {
            MainThread.Post(() => picked(answer));
            return;
        }
        Dialog("Choose a picture", PictureTypes).ContinueWith(t =>
        {
            var path = t.IsCompletedSuccessfully ? t.Result : null;
            if (t.Exception is { } e) Log.Warning("[desktop] picture dialog failed: " + e.GetBaseException().Message);
            if (!string.IsNullOrEmpty(path)) MainThread.Post(() => picked(path));
            else Log.Info("[desktop] picture pick cancelled");
        }, TaskScheduler.Default);
    }

    private static async Task<string?> ZenityOpen(string title, string[] patterns)
    {
        if (!DesktopOpener.OnPath("zenity") || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Log.Warning("[desktop] no file dialog here (zenity and a display are needed); set an answer instead");
            return null;
        }
        var start = new ProcessStartInfo("zenity") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "--file-selection", "--title=" + title, "--file-filter=Pictures | " + string.Join(' ', patterns) }) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var output = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();
        return process.ExitCode == 0 ? output.TrimEnd('\n') : null;
    }
}
