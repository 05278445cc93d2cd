using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Mirefen.Protocol;

namespace Mirefen.Packer;

/// <summary>A package as a version answer lists it.</summary>
public sealed record UpdatePackageInfo(string File, string Md5, long Size);

/// <summary>What every answer of one release says besides its package list.</summary>
public sealed record UpdateAnswerSettings
{
    /// <summary>The newest application build; older clients are sent to <see cref="UpdateUrl"/>.</summary>
    public int ApkVersion { get; init; } = 8;

    /// <summary>The store page an outdated client opens.</summary>
    public string UpdateUrl { get; init; } = string.Empty;

    /// <summary>The answers' "host": the base URL the package files are fetched from.</summary>
    public required string PackageBaseUrl { get; init; }

    /// <summary>The current resource patch version.</summary>
    public required int CurrentVersion { get; init; }

    /// <summary>When the answers are issued ("issued"); now when not given.</summary>
    public DateTimeOffset? IssuedAt { get; init; }

    /// <summary>How long after their issue clients accept the answers ("expires"): the longest an update can be held back by replaying an old answer.</summary>
    public TimeSpan ValidFor { get; init; } = DefaultValidFor;

    public static readonly TimeSpan DefaultValidFor = TimeSpan.FromDays(7);
}

/// <summary>
/// Builds the signed version answers of an update folder (docs/update-protocol.md) from the package zips
/// in its "packages" folder: patches named "AtoB.zip" and full packages named "fullN.zip".
/// </summary>
public static partial class UpdateAnswers
{
    public const string AnswersFolder = "answers";
    public const string PackagesFolder = "packages";
    public const string QueryFile = UpdateQuery.FileName;

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>Reads a signing key (PEM, "BEGIN PRIVATE KEY" or "BEGIN EC PRIVATE KEY") from a file.</summary>
    public static ECDsa LoadSigningKey(string pemFile) => UpdateAnswerSignature.LoadKey(File.ReadAllText(pemFile));

    public static UpdatePackageInfo Describe(string zipPath)
    {
        using var stream = File.OpenRead(zipPath);
        var md5 = Convert.ToHexStringLower(MD5.HashData(stream));
        return new UpdatePackageInfo(Path.GetFileName(zipPath), md5, stream.Length);
    }

    /// <summary>
    /// The packages a client at <paramref name="clientVersion"/> needs: the chain of patches with the longest
    /// steps up to the current version, else the full package of the current version; none when current.
    /// </summary>
    public static IReadOnlyList<UpdatePackageInfo> PackagesFor(int clientVersion, int currentVersion, IReadOnlyCollection<UpdatePackageInfo> available)
    {
        if (clientVersion >= currentVersion) return [];
        var patches = new Dictionary<int, List<(int To, UpdatePackageInfo Package)>>();
        foreach (var package in available)
        {
            var match = PatchName().Match(package.File);
            if (!match.Success) continue;
            var from = int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
            var to = int.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture);
            if (to <= from || to > currentVersion) continue;
            if (!patches.TryGetValue(from, out var list)) patches[from] = list = [];
            list.Add((to, package));
        }
        var chain = new List<UpdatePackageInfo>();
        var at = clientVersion;
        while (at < currentVersion && patches.TryGetValue(at, out var steps))
        {
            var step = steps.MaxBy(s => s.To);
            chain.Add(step.Package);
            at = step.To;
        }
        if (at == currentVersion) return chain;
        var full = available.FirstOrDefault(p => p.File == $"full{currentVersion}.zip");
        if (full is null) throw new InvalidOperationException($"no patch chain from version {clientVersion} to {currentVersion} and no full{currentVersion}.zip");
        return [full];
    }

    /// <summary>An unsigned answer with the keys the client reads, its issue time and its expiry (Unix seconds).</summary>
    public static JsonObject Build(UpdateAnswerSettings settings, IEnumerable<UpdatePackageInfo> packages)
    {
        if (settings.ValidFor <= TimeSpan.Zero) throw new ArgumentException($"answers must stay valid for some time, not {settings.ValidFor}");
        var resources = new JsonArray();
        foreach (var p in packages) resources.Add(new JsonObject { ["file"] = p.File, ["md5"] = p.Md5, ["size"] = p.Size });
        var issued = settings.IssuedAt ?? DateTimeOffset.UtcNow;
        return new JsonObject
        {
            ["apk_version"] = settings.ApkVersion,
            ["updateurl"] = settings.UpdateUrl,
            ["host"] = settings.PackageBaseUrl,
            ["current"] = new JsonObject { ["resversion"] = settings.CurrentVersion },
            ["resources"] = resources,
            [UpdateAnswerSignature.IssuedKey] = issued.ToUnixTimeSeconds(),
            [UpdateAnswerSignature.ExpiresKey] = (issued + settings.ValidFor).ToUnixTimeSeconds(),
        };
    }

    /// <summary>
    /// Writes "answers/resversion-N.json" for every N from 0 to the current version that a package chain
    /// serves, and "resource2.php" (the answer for version 1, which a server that does not choose by the
    /// query returns to every client), all signed. Returns the files written, relative to the root.
    /// </summary>
    public static IReadOnlyList<string> WriteAll(string root, UpdateAnswerSettings settings, ECDsa signingKey)
    {
        var written = new List<string>();
        // Every answer of one release carries the same issue time.
        settings = settings with { IssuedAt = settings.IssuedAt ?? DateTimeOffset.UtcNow };
        var packagesFolder = Path.Combine(root, PackagesFolder);
        var available = Directory.Exists(packagesFolder)
            ? Directory.GetFiles(packagesFolder, "*.zip").Order(StringComparer.Ordinal).Select(Describe).ToList()
            : [];
        var answers = Path.Combine(root, AnswersFolder);
        Directory.CreateDirectory(answers);
        for (var version = 0; version <= settings.CurrentVersion; version++)
        {
            var packages = TryPackagesFor(version, settings.CurrentVersion, available);
            if (packages is null) continue;
            WriteSigned(Path.Combine(answers, $"resversion-{version}.json"), Build(settings, packages), signingKey);
            written.Add($"{AnswersFolder}/resversion-{version}.json");
        }
        // A client without a version file counts as version 1.
        WriteSigned(Path.Combine(root, QueryFile), Build(settings, TryPackagesFor(1, settings.CurrentVersion, available) ?? []), signingKey);
        written.Add(QueryFile);
        return written;
    }

    public static void WriteSigned(string path, JsonObject answer, ECDsa signingKey)
    {
        UpdateAnswerSignature.Sign(answer, signingKey);
        var partial = path + ".writing";
        File.WriteAllText(partial, answer.ToJsonString(Indented));
        File.Move(partial, path, overwrite: true);
    }

    private static IReadOnlyList<UpdatePackageInfo>? TryPackagesFor(int version, int current, IReadOnlyCollection<UpdatePackageInfo> available)
    {
        try
        {
            return PackagesFor(version, current, available);
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    [GeneratedRegex("^([0-9]+)to([0-9]+)\\.zip$")]
    private static partial Regex PatchName();
}
