using Mirefen.Desktop;
using Mirefen.Desktop.Phone;
using Mirefen.Engine;
using Mirefen.Engine.Assets;
using Mirefen.Engine.Platform.Headless;
using Mirefen.Engine.Settings;
using Mirefen.Engine.Time;
using Mirefen.Host.Core;
using Mirefen.Host.Resources;
using Mirefen.Host.Services.Crash;
using Mirefen.Logging;

namespace Mirefen.Host.Tests;

/// <summary>
/// A headless host on a manual clock with its own persistent folder, on the desktop's phone side as the
/// client runs. <see cref="Booted"/> loads the start scene; the registry is cleared each time so every test
/// starts from a fresh process's state.
/// </summary>
public sealed class TestHost : IDisposable
{
    public const double Frame = 1.0 / 60;

    private readonly List<LogMessage> _log = [];

    private TestHost(string? startScene, RunSettings? settings)
    {
        DataFolder = Directory.CreateTempSubdirectory("mirefen-host").FullName;
        settings ??= RunSettings.Defaults;
        Settings = settings with
        {
            DataFolder = DataFolder,
            PackagePath = Path.Combine(DataFolder, "package", InstalledPackage.FileName),
            // No report server unless a test gives one: a post's outcome, logged whenever it comes back, would
            // land among the lines a test reads (and no server of this machine gets test errors).
            ReportHost = settings.ReportHost,
        };
        Settings.Apply();
        Preferences.Reload();
        Desktop = DesktopPlatform.Install();
        DesktopOpener.Launch = false;
        Log.MessageLogged += Capture;
        Loop = new FrameLoop(new HeadlessBackend(), new ManualClock());
        AppFacade.Reset();
        HostBoot.RegisterParts(Loop.World);
        if (startScene is not null) HostBoot.Boot(Loop, startScene);
    }

    /// <summary>A loop with the host's start scene queued (it loads on the first step).</summary>
    /// <remarks><paramref name="settings"/> change the run's defaults; the host's own folder and package always win.</remarks>
    public static TestHost Booted(string startScene = HostBoot.GameStartScene, RunSettings? settings = null) => new(startScene, settings);

    /// <summary>A loop with an empty world and a clean registry.</summary>
    public static TestHost Empty(RunSettings? settings = null) => new(null, settings);

    public FrameLoop Loop { get; }

    /// <summary>The phone side this host runs against: the desktop's stand-ins, shared by the process.</summary>
    public DesktopPlatform Desktop { get; }

    /// <summary>The run settings this host applied: its own data folder and package, every other one at its default.</summary>
    public RunSettings Settings { get; }

    public string DataFolder { get; }

    public HeadlessBackend Backend => (HeadlessBackend)Loop.Backend;

    public IReadOnlyList<LogMessage> LogLines
    {
        get
        {
            lock (_log) return _log.ToList();
        }
    }

    public IEnumerable<string> Errors => LogLines.Where(l => l.Level >= LogLevel.Error).Select(l => l.Text);

    /// <summary>Writes a file into the data folder (where hot-updated files are unpacked).</summary>
    public void WriteData(string path, string text)
    {
        var full = Path.Combine(DataFolder, "data", path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>Writes the installed package with these files under "assets/data/".</summary>
    public void WritePackage(params (string Path, string Text)[] files) =>
        WritePackageBytes([.. files.Select(f => (f.Path, System.Text.Encoding.UTF8.GetBytes(f.Text)))]);

    /// <summary>Writes the installed package with these files (any bytes) under "assets/data/".</summary>
    public void WritePackageBytes(params (string Path, byte[] Bytes)[] files)
    {
        PackageArchive.ForgetAll();
        Directory.CreateDirectory(Path.GetDirectoryName(InstalledPackage.archivePath)!);
        using (var zip = System.IO.Compression.ZipFile.Open(InstalledPackage.archivePath, System.IO.Compression.ZipArchiveMode.Create))
        {
            foreach (var (path, bytes) in files)
            {
                var entry = zip.CreateEntry("assets/data/" + path, System.IO.Compression.CompressionLevel.NoCompression);
                using var stream = entry.Open();
                stream.Write(bytes);
            }
        }
        LoadManager.Reset();
    }

    public void Step(int frames = 1, double seconds = Frame)
    {
        for (var i = 0; i < frames; i++) Loop.Step(seconds);
    }

    /// <summary>Every line but those of another loop's work (a test beside this one, or work that outlived its test).</summary>
    /// <summary>Steps until the crash logger has posted every report so far (their outcome lines are in the log), so none lands later.</summary>
    public void SettleCrashReports() =>
        Mirefen.Tests.Shared.Stepping.Until(() => Step(), () => CrashLogger.instance is null or { posting: false, queuedReports: 0 }, "the crash reports to be posted", guard: TimeSpan.FromSeconds(30));

    private void Capture(LogMessage message)
    {
        if (Loop is { Run.IsOtherRunsFlow: true }) return;
        lock (_log) _log.Add(message);
    }

    public void Dispose()
    {
        Loop.Dispose();
        Log.MessageLogged -= Capture;
        AppFacade.Reset();
        RunSettings.Reset();
        Preferences.Reload();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
