using System.Security.Cryptography;

namespace Mirefen.Packer;

public sealed record PublishOptions
{
    /// <summary>A packer output folder (what <c>./mirefen pack --out</c> wrote).</summary>
    public required string PackDir { get; init; }

    /// <summary>The public base address the update root will be served from ("https://cdn.example.com/game").</summary>
    public required string HostUrl { get; init; }

    /// <summary>The update root to write: resource2.php, answers/, packages/.</summary>
    public required string OutDir { get; init; }

    /// <summary>The private signing key (PEM).</summary>
    public required string KeyFile { get; init; }

    /// <summary>The newest application build the answers name; older clients are sent to <see cref="StoreUrl"/>.</summary>
    public int ApkVersion { get; init; }

    public string StoreUrl { get; init; } = string.Empty;

    /// <summary>The game the root serves (the package identifier its clients send as "game"); a root of another game is refused.</summary>
    public string Game { get; init; } = DefaultGame;

    public const string DefaultGame = "com.vantorel.stormkeep";

    /// <summary>Takes over a root whose answers and packages publish did not write for this game, removing those.</summary>
    public bool Replace { get; init; }

    /// <summary>How long clients accept the answers after this publish; publish again within it.</summary>
    public TimeSpan ValidFor { get; init; } = UpdateAnswerSettings.DefaultValidFor;

    public Action<string> Report { get; init; } = Console.WriteLine;
}

public sealed record PublishResult(int CurrentVersion, IReadOnlyList<string> Packages, int Answers);

/// <summary>
/// Turns packer output into an update root that <c>./mirefen serve</c> or any static web server serves:
/// the packages, and a signed answer for every earlier version, so a client several versions behind
/// gets the chain of patches (or the full package) it needs. Files are copied beside their final names
/// and moved into place, and an unchanged package is not copied again, so publishing into a live root
/// never shows a client a half-written file. A root whose answers or packages publish did not write for
/// this game (see <see cref="PublishRecord"/>) is refused before anything is written, unless
/// <see cref="PublishOptions.Replace"/> says to take it over.
/// </summary>
public static class Publisher
{
    public static PublishResult Publish(PublishOptions options)
    {
        var pack = Path.GetFullPath(options.PackDir);
        var root = Path.GetFullPath(options.OutDir);
        if (!Uri.TryCreate(options.HostUrl, UriKind.Absolute, out var host) || (host.Scheme != Uri.UriSchemeHttp && host.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"--host must be an absolute http or https address, not \"{options.HostUrl}\"");
        var history = VersionHistory.Load(pack);
        var current = history.Latest?.Version
                      ?? throw new InvalidDataException($"{pack} holds no packed version (run ./mirefen pack --out {options.PackDir} first)");
        var source = Path.Combine(pack, Packer.PackagesFolder);
        if (!Directory.Exists(source)) throw new InvalidDataException($"{source} does not exist: {pack} is not a packer output folder");
        if (RealPath.IsSameOrInside(root, pack) || RealPath.IsSameOrInside(pack, root))
            throw new ArgumentException($"the update root {root} must lie outside the packer output {pack}, and the other way round");
        if (options.ValidFor <= TimeSpan.Zero) throw new ArgumentException($"--expires must be a positive time, not {options.ValidFor}");
        using var key = LoadKey(options.KeyFile);
        var record = options.Replace ? null : CheckOwnRoot(root, options.Game);

        var target = Path.Combine(root, UpdateAnswers.PackagesFolder);
        Directory.CreateDirectory(target);
        var packages = Directory.GetFiles(source, "*.zip").Order(StringComparer.Ordinal).ToList();
        foreach (var package in packages) CopyIfChanged(package, Path.Combine(target, Path.GetFileName(package)), options.Report);
        var written = packages.Select(p => UpdateAnswers.PackagesFolder + "/" + Path.GetFileName(p)).ToHashSet(StringComparer.Ordinal);
        // Taken over: what was there before goes, so that no answer names a package of the other game.
        if (options.Replace) RemoveForeign(root, written, UpdateAnswers.PackagesFolder, options.Report);

        var baseUrl = host.AbsoluteUri.TrimEnd('/') + "/" + UpdateAnswers.PackagesFolder;
        var answerFiles = UpdateAnswers.WriteAll(root, new UpdateAnswerSettings
        {
            PackageBaseUrl = baseUrl,
            CurrentVersion = current,
            ApkVersion = options.ApkVersion,
            UpdateUrl = options.StoreUrl,
            ValidFor = options.ValidFor,
        }, key);
        written.UnionWith(answerFiles);
        if (options.Replace) RemoveForeign(root, written, UpdateAnswers.AnswersFolder, options.Report);
        if (record is not null) written.UnionWith(record.Files);
        PublishRecord.Write(root, options.Game, host.AbsoluteUri, current, written);
        var answers = Directory.GetFiles(Path.Combine(root, UpdateAnswers.AnswersFolder), "resversion-*.json").Length;
        options.Report($"publish: version {current}, {packages.Count} packages, {answers} answers, packages at {baseUrl} -> {root}");
        options.Report($"publish: the answers expire at {DateTimeOffset.UtcNow.Add(options.ValidFor):yyyy-MM-dd HH:mm} UTC; publish again before then");
        return new PublishResult(current, packages.Select(Path.GetFileName).ToList()!, answers);
    }

    /// <summary>The root's record when every answer and package in it is this game's own publish; otherwise why not, before anything is written.</summary>
    private static PublishRecord? CheckOwnRoot(string root, string game)
    {
        if (!Directory.Exists(root)) return null;
        var record = PublishRecord.Read(root);
        if (record.Game is { } other && other != game)
            throw new InvalidOperationException($"{root} is the update root of the game {other}, not {game}; publish into a folder of its own, or give --replace to take it over");
        var foreign = record.Foreign(root);
        if (foreign.Count > 0)
        {
            throw new InvalidOperationException($"{root} holds files that publish did not write for {game}: {string.Join(", ", foreign.Take(5))}"
                + (foreign.Count > 5 ? $" and {foreign.Count - 5} more" : "") + "; publish into an empty folder, or give --replace to replace them");
        }
        return record;
    }

    private static void RemoveForeign(string root, HashSet<string> written, string folder, Action<string> report)
    {
        var full = Path.Combine(root, folder);
        if (!Directory.Exists(full)) return;
        foreach (var file in Directory.EnumerateFiles(full, "*", SearchOption.AllDirectories).ToList())
        {
            var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (written.Contains(relative)) continue;
            File.Delete(file);
            report($"publish: removed {relative}, which this publish did not write (--replace)");
        }
    }

    private static ECDsa LoadKey(string keyFile)
    {
        if (!File.Exists(keyFile)) throw new FileNotFoundException($"the signing key {Path.GetFullPath(keyFile)} does not exist (./mirefen keygen makes one)");
        ECDsa key;
        try
        {
            key = UpdateAnswers.LoadSigningKey(keyFile);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException or FormatException)
        {
            throw new InvalidDataException($"{Path.GetFullPath(keyFile)} is not a PEM private key: {e.Message}");
        }
        try
        {
            // A public key reads as a key too, but cannot sign.
            key.ExportParameters(includePrivateParameters: true);
            return key;
        }
        catch (CryptographicException)
        {
            key.Dispose();
            throw new InvalidDataException($"{Path.GetFullPath(keyFile)} holds only a public key; publish signs with the private one (the {SigningKeys.PrivateKeyFile} that ./mirefen keygen wrote beside it)");
        }
    }

    private static void CopyIfChanged(string from, string to, Action<string> report)
    {
        if (File.Exists(to) && SameBytes(from, to)) return;
        var partial = to + ".writing";
        File.Copy(from, partial, overwrite: true);
        File.Move(partial, to, overwrite: true);
        report($"publish: {Path.GetFileName(to)} ({new FileInfo(to).Length} bytes)");
    }

    private static bool SameBytes(string a, string b)
    {
        if (new FileInfo(a).Length != new FileInfo(b).Length) return false;
        using var first = File.OpenRead(a);
        using var second = File.OpenRead(b);
        return MD5.HashData(first).AsSpan().SequenceEqual(MD5.HashData(second));
    }
}
