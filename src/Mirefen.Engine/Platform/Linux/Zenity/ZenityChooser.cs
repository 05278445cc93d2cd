using System.Diagnostics;
using Mirefen.Engine.Dialogs;
using Mirefen.Logging;

namespace Mirefen.Engine.Platform.Linux.Zenity;

/// <summary>
/// The desktop's file chooser: Debian's zenity started as a process (arguments passed as a list, never
/// through a shell). Exit 0 gives the chosen paths, exit 1 (cancel) gives none; a missing
/// program, no display or any other exit gives null, so that the caller falls back to its own chooser.
/// </summary>
public sealed class ZenityChooser : IFileChooser
{
    private const char Separator = '\n';

    /// <summary>The program to start; a bare name is looked up on PATH.</summary>
    public string Program { get; set; } = "zenity";

    private Process? _running;
    private volatile bool _cancelled;

    /// <summary>Whether a chooser is open now.</summary>
    public bool IsOpen => _running is not null;

    /// <summary>Closes the open chooser, if any, from another thread; its dialog returns as cancelled.</summary>
    public void Cancel()
    {
        _cancelled = true;
        try
        {
            _running?.Kill();
        }
        catch (InvalidOperationException)
        {
            // It had already ended.
        }
    }

    public string[]? Choose(FileDialogRequest request)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
        var start = new ProcessStartInfo(Program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in Arguments(request)) start.ArgumentList.Add(argument);
        try
        {
            _cancelled = false;
            using var process = Process.Start(start);
            if (process is null) return null;
            _running = process;
            var errors = process.StandardError.ReadToEndAsync();
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            _running = null;
            if (_cancelled) return Array.Empty<string>();
            switch (process.ExitCode)
            {
                case 0:
                    return output.Split(Separator, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                case 1:
                    return Array.Empty<string>();
                default:
                    Log.Warning($"The desktop file chooser ended with code {process.ExitCode}: {errors.Result.Trim()}");
                    return null;
            }
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // not installed
        }
        finally
        {
            _running = null;
        }
    }

    /// <summary>The command line for one dialog.</summary>
    public IReadOnlyList<string> Arguments(FileDialogRequest request)
    {
        var arguments = new List<string> { "--file-selection", "--title=" + request.title, "--separator=" + Separator };
        if (request.kind == FileDialogKind.Save)
        {
            arguments.Add("--save");
            arguments.Add("--confirm-overwrite");
            var name = request.defaultName;
            if (name.Length > 0 && request.extension.Length > 0 && !name.EndsWith("." + request.extension, StringComparison.OrdinalIgnoreCase)) name += "." + request.extension;
            var folder = request.directory.Length > 0 ? request.directory : Directory.GetCurrentDirectory();
            arguments.Add("--filename=" + Path.Combine(folder, name));
            if (request.extension.Length > 0) arguments.Add($"--file-filter=*.{request.extension} | *.{request.extension}");
        }
        else
        {
            if (request.multiselect) arguments.Add("--multiple");
            if (request.directory.Length > 0) arguments.Add("--filename=" + Path.TrimEndingDirectorySeparator(request.directory) + Path.DirectorySeparatorChar);
            foreach (var filter in request.filters)
            {
                arguments.Add($"--file-filter={filter.name} | {string.Join(' ', filter.extensions.Select(e => e == "*" ? "*" : "*." + e))}");
            }
            if (request.filters.Count > 0) arguments.Add("--file-filter=All files | *");
        }
        return arguments;
    }
}
