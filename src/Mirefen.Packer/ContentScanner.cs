using System.Text.Json;
using Mirefen.Engine.Assets;

namespace Mirefen.Packer;

/// <summary>One bundle to build: its path in the data folder (lower case, with extension) and its files.</summary>
public sealed record BundlePlan(string BundlePath, List<(string EntryName, string File)> Files, List<string> Dependencies)
{
    /// <summary>What made this bundle (its rule file, or its first file), for messages.</summary>
    public string Origin { get; init; } = BundlePath;
}

/// <summary>A loose file copied into the data folder as it is (scripts, the language table, the version file).</summary>
public sealed record LooseFile(string DataPath, string File);

/// <summary>
/// Reads content/ into bundle plans and loose files. Rules (docs/bundles.md): a folder with a
/// <c>bundle.json</c> governs itself and every folder below it that has none; its "mode" is "bundle" (the
/// whole tree is one bundle, named by "name" or by the folder's path), "perFile" (every file is a bundle
/// named by its path), "scenes" (every *.scene.json is the bundle "scenes/assetbundle/NAME.scenepk") or
/// "loose" (files are copied under "target"). A folder governed by no bundle.json is one bundle of its own
/// files; the top-level folders "lua" and "lua64" are loose under "lua64". Files at the content root, and
/// names starting with "." are ignored. Every path is lower case with "/" separators. A "name" or
/// "target" that leaves the output folder, and two files that become one path once lower-cased, are
/// refused; entries that are not regular files (pipes, sockets, devices) are skipped with a warning.
/// </summary>
public static class ContentScanner
{
    public const string RuleFile = "bundle.json";

    private sealed record Rule(string Mode, string Root, string RootDir, string? Name, List<string> Dependencies, string? Target);

    /// <param name="contentDir">The content folder to plan bundles and loose files from.</param>
    /// <param name="warn">Receives each warning line of the scan; null drops them.</param>
    /// <param name="outputDir">The packer's output: a folder of the content that leads into it (a symbolic link) is refused, since the pack would pack its own output.</param>
    public static (List<BundlePlan> Bundles, List<LooseFile> Loose) Scan(string contentDir, Action<string>? warn = null, string? outputDir = null)
    {
        var bundles = new Dictionary<string, BundlePlan>(StringComparer.Ordinal);
        var loose = new List<LooseFile>();
        warn ??= _ => { };
        var folders = new FolderGuard(contentDir, outputDir);
        foreach (var dir in Directory.GetDirectories(contentDir).Order(StringComparer.Ordinal))
        {
            if (Path.GetFileName(dir).StartsWith('.')) continue;
            Walk(contentDir, dir, null, bundles, loose, warn, folders);
        }
        foreach (var clash in loose.GroupBy(l => l.DataPath, StringComparer.Ordinal).Where(g => g.Count() > 1))
        {
            var files = clash.Select(l => Relative(contentDir, l.File, lower: false)).ToList();
            throw new InvalidDataException($"{string.Join(" and ", files)} would both become the data file {clash.Key} (names are lower-cased); rename one");
        }
        foreach (var file in loose)
        {
            if (bundles.TryGetValue(file.DataPath, out var bundle))
                throw new InvalidDataException($"{Relative(contentDir, file.File, lower: false)} would become the data file {file.DataPath}, which is the bundle built from {Relative(contentDir, bundle.Origin, lower: false)}; rename one (or give its folder another \"target\")");
        }
        var sorted = bundles.Values.OrderBy(b => b.BundlePath, StringComparer.Ordinal).ToList();
        foreach (var bundle in sorted) bundle.Files.Sort((a, b) => string.CompareOrdinal(a.EntryName, b.EntryName));
        loose.Sort((a, b) => string.CompareOrdinal(a.DataPath, b.DataPath));
        var names = bundles.Keys.ToHashSet(StringComparer.Ordinal);
        foreach (var bundle in sorted)
        {
            foreach (var dependency in bundle.Dependencies)
            {
                if (!names.Contains(dependency)) throw new InvalidDataException($"bundle {bundle.BundlePath} depends on {dependency}, which no content folder builds");
            }
        }
        CheckCycles(sorted);
        return (sorted, loose);
    }

    private static void Walk(string contentDir, string dir, Rule? inherited, Dictionary<string, BundlePlan> bundles, List<LooseFile> loose, Action<string> warn, FolderGuard folders)
    {
        folders.Enter(dir);
        var relativeDir = Relative(contentDir, dir);
        var rule = ReadRule(dir, relativeDir) ?? inherited;
        if (rule is null && inherited is null && relativeDir is "lua" or "lua64") rule = new Rule("loose", relativeDir, dir, null, [], "lua64");
        foreach (var file in Directory.GetFiles(dir).Order(StringComparer.Ordinal))
        {
            var fileName = Path.GetFileName(file);
            if (fileName.StartsWith('.') || fileName == RuleFile) continue;
            var relativeFile = Relative(contentDir, file);
            if (FileKind.Of(file) is var kind and not FileKind.Regular)
            {
                warn($"{Relative(contentDir, file, lower: false)} is skipped: it is a {FileKind.Describe(kind)}, not a regular file");
                continue;
            }
            if (rule is null)
            {
                Add(bundles, relativeDir + BundleFormat.Extension, fileName.ToLowerInvariant(), file, []);
                continue;
            }
            var insideRoot = Relative(rule.RootDir, file);
            switch (rule.Mode)
            {
                case "bundle":
                    Add(bundles, (rule.Name ?? rule.Root).ToLowerInvariant() + BundleFormat.Extension, insideRoot, file, rule.Dependencies);
                    break;
                case "perFile":
                    Add(bundles, relativeFile + BundleFormat.Extension, fileName.ToLowerInvariant(), file, rule.Dependencies);
                    break;
                case "scenes":
                    if (!fileName.EndsWith(".scene.json", StringComparison.OrdinalIgnoreCase)) throw new InvalidDataException($"{relativeFile}: a scenes folder holds only *.scene.json files");
                    var stem = fileName[..^".scene.json".Length].ToLowerInvariant();
                    Add(bundles, $"scenes/assetbundle/{stem}.scenepk" + BundleFormat.Extension, fileName.ToLowerInvariant(), file, rule.Dependencies);
                    break;
                case "loose":
                    var target = (rule.Target ?? rule.Root).Trim('/').ToLowerInvariant();
                    loose.Add(new LooseFile(target.Length == 0 ? insideRoot : target + "/" + insideRoot, file));
                    break;
                default:
                    throw new InvalidDataException($"{relativeDir}/{RuleFile}: unknown mode \"{rule.Mode}\"");
            }
        }
        foreach (var sub in Directory.GetDirectories(dir).Order(StringComparer.Ordinal))
        {
            if (Path.GetFileName(sub).StartsWith('.')) continue;
            Walk(contentDir, sub, rule, bundles, loose, warn, folders);
        }
        folders.Leave(dir);
    }

    /// <summary>
    /// Follows the folders of a walk by their real paths: one that leads into the output, or back into a
    /// folder the walk is inside (a symbolic link loop), is refused with its name.
    /// </summary>
    private sealed class FolderGuard(string contentDir, string? outputDir)
    {
        private readonly string? _output = outputDir is null ? null : RealPath.Of(outputDir);
        private readonly Stack<string> _open = new([RealPath.Of(contentDir)]);

        public void Enter(string dir)
        {
            var real = RealPath.Of(dir);
            var shown = Relative(contentDir, dir, lower: false);
            if (_output is not null && RealPath.IsSameOrInside(real, _output))
                throw new InvalidDataException($"{shown} leads into the output folder {_output} (through a symbolic link): the pack would pack its own output; remove the link or give --out a folder it does not reach");
            if (_open.Any(open => open == real))
                throw new InvalidDataException($"{shown} leads back to {real}, a folder it is inside (a symbolic link loop); remove the link");
            _open.Push(real);
        }

        public void Leave(string dir) => _open.Pop();
    }

    private static void Add(Dictionary<string, BundlePlan> bundles, string bundlePath, string entryName, string file, List<string> dependencies)
    {
        if (!bundles.TryGetValue(bundlePath, out var plan))
        {
            plan = new BundlePlan(bundlePath, [], dependencies.ToList()) { Origin = file };
            bundles[bundlePath] = plan;
        }
        if (plan.Files.Any(f => f.EntryName == entryName)) throw new InvalidDataException($"bundle {bundlePath} would hold '{entryName}' twice (names are lower-cased)");
        plan.Files.Add((entryName, file));
    }

    private static Rule? ReadRule(string dir, string relativeDir)
    {
        var path = Path.Combine(dir, RuleFile);
        if (!File.Exists(path)) return null;
        using var document = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = document.RootElement;
        var mode = root.TryGetProperty("mode", out var m) ? m.GetString() ?? "bundle" : "bundle";
        var name = root.TryGetProperty("name", out var n) ? n.GetString()?.ToLowerInvariant().Replace('\\', '/') : null;
        var target = root.TryGetProperty("target", out var t) ? t.GetString()?.Replace('\\', '/') : null;
        CheckInside(relativeDir, "name", name);
        CheckInside(relativeDir, "target", target);
        var dependencies = new List<string>();
        if (root.TryGetProperty("dependencies", out var d))
        {
            foreach (var dependency in d.EnumerateArray())
            {
                var value = (dependency.GetString() ?? "").ToLowerInvariant().Replace('\\', '/');
                if (!value.EndsWith(BundleFormat.Extension, StringComparison.Ordinal)) value += BundleFormat.Extension;
                dependencies.Add(value);
            }
        }
        return new Rule(mode, relativeDir, dir, name, dependencies, target);
    }

    private static void CheckCycles(List<BundlePlan> bundles)
    {
        var byName = bundles.ToDictionary(b => b.BundlePath);
        var state = new Dictionary<string, int>();
        void Visit(string name, List<string> trail)
        {
            if (state.TryGetValue(name, out var s))
            {
                if (s == 1) throw new InvalidDataException($"bundle dependencies form a cycle: {string.Join(" -> ", trail.Append(name))}");
                return;
            }
            state[name] = 1;
            trail.Add(name);
            foreach (var dependency in byName[name].Dependencies) Visit(dependency, trail);
            trail.RemoveAt(trail.Count - 1);
            state[name] = 2;
        }
        foreach (var bundle in bundles) Visit(bundle.BundlePath, []);
    }

    /// <summary>A rule's name or target must stay inside the output folder.</summary>
    private static void CheckInside(string relativeDir, string field, string? value)
    {
        if (value is null) return;
        var rooted = value.StartsWith('/') || Path.IsPathRooted(value) || value.Contains(':');
        if (rooted || value.Split('/').Any(part => part == ".."))
            throw new InvalidDataException($"{relativeDir}/{RuleFile}: \"{field}\" is \"{value}\", which leads outside the output folder (no \"..\" and no absolute path)");
    }

    private static string Relative(string root, string path, bool lower = true)
    {
        var relative = Path.GetRelativePath(root, path).Replace('\\', '/');
        return (lower ? relative.ToLowerInvariant() : relative).TrimStart('.', '/');
    }
}
