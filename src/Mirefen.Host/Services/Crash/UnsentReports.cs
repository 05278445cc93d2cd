using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Mirefen.Logging;

namespace Mirefen.Host.Services.Crash;

/// <summary>A report document with the digest that tells it apart (its stack trace's, or its text's).</summary>
public sealed record PendingReport(ulong Digest, byte[] Document);

/// <summary>
/// The reports that could not be delivered (the report server was down or its store could not write),
/// kept in a small file of the persistent folder so that a later start sends them. One report per
/// digest; the oldest are let go past <see cref="MaxReports"/> reports or <see cref="MaxBytes"/> bytes.
/// The file is written beside its name and moved into place, so a killed process leaves the old list or
/// the new one.
/// </summary>
public sealed class UnsentReports
{
    public const string FileName = "unsent-reports.json";
    public const int MaxReports = 32;
    public const int MaxBytes = 256 * 1024;

    private readonly string _path;
    private readonly List<PendingReport> _reports;

    private UnsentReports(string path, List<PendingReport> reports)
    {
        _path = path;
        _reports = reports;
    }

    public IReadOnlyList<PendingReport> Reports => _reports;

    /// <summary>The list in <paramref name="folder"/>; empty when there is none, or (said in the log) when it cannot be read.</summary>
    public static UnsentReports Load(string folder)
    {
        var path = Path.Combine(folder, FileName);
        var reports = new List<PendingReport>();
        try
        {
            if (File.Exists(path))
            {
                foreach (var node in JsonNode.Parse(File.ReadAllBytes(path)) as JsonArray ?? throw new JsonException("not a JSON array"))
                {
                    var digest = ulong.Parse((string)node!["digest"]!, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
                    var report = node["report"] as JsonObject ?? throw new JsonException("an entry has no report");
                    reports.Add(new PendingReport(digest, JsonSerializer.SerializeToUtf8Bytes(report)));
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or FormatException or InvalidOperationException or InvalidCastException or NullReferenceException)
        {
            // A plain line: a log error would itself become a report.
            Log.Info($"crash log: {path} could not be read ({e.Message}); the reports it held are not sent");
            reports.Clear();
        }
        return new UnsentReports(path, reports);
    }

    /// <summary>Keeps a report for a later start (replacing one of the same digest); false when the file could not be written.</summary>
    public bool Keep(PendingReport report)
    {
        _reports.RemoveAll(r => r.Digest == report.Digest);
        _reports.Add(report);
        while (_reports.Count > MaxReports || (_reports.Count > 1 && _reports.Sum(r => r.Document.Length) > MaxBytes)) _reports.RemoveAt(0);
        return Save();
    }

    /// <summary>Forgets a report that has been delivered.</summary>
    public void Delivered(ulong digest)
    {
        if (_reports.RemoveAll(r => r.Digest == digest) > 0) Save();
    }

    private bool Save()
    {
        try
        {
            if (_reports.Count == 0)
            {
                File.Delete(_path);
                return true;
            }
            var list = new JsonArray();
            foreach (var report in _reports)
            {
                list.Add(new JsonObject
                {
                    ["digest"] = report.Digest.ToString("x16", CultureInfo.InvariantCulture),
                    ["report"] = JsonNode.Parse(report.Document),
                });
            }
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            var partial = _path + ".writing";
            File.WriteAllText(partial, list.ToJsonString());
            File.Move(partial, _path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"crash log: {_path} could not be written ({e.Message})");
            return false;
        }
    }
}
