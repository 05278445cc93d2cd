using System.Reflection;
using System.Security.Cryptography;
using System.Text;

namespace Mirefen.Commands.Client;

/// <summary>
/// What a recording must match to be replayed: the build (the compiled identities of our assemblies,
/// the same for the same sources) and the content (the installed package, by name and MD5).
/// </summary>
public static class SessionIdentity
{
    /// <summary>"VERSION+HASH": the executable's version and a hash of our assemblies' files (the same for the same sources).</summary>
    public static string Build()
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        foreach (var file in Directory.GetFiles(AppContext.BaseDirectory, "Mirefen*.dll").Order(StringComparer.Ordinal))
        {
            // A test run's own assemblies sit beside ours; they are not part of the build that runs.
            if (Path.GetFileName(file).Contains(".Tests", StringComparison.Ordinal)) continue;
            md5.AppendData(Encoding.UTF8.GetBytes(Path.GetFileName(file)));
            md5.AppendData(File.ReadAllBytes(file));
        }
        var version = Assembly.GetEntryAssembly()?.GetName().Version?.ToString() ?? "0";
        return $"{version}+{Convert.ToHexStringLower(md5.GetHashAndReset())[..12]}";
    }

    /// <summary>"FILE md5 HASH" of the installed package, or "no package".</summary>
    public static string Content(string? packagePath)
    {
        if (packagePath is null || !File.Exists(packagePath)) return "no package";
        using var file = File.OpenRead(packagePath);
        return $"{Path.GetFileName(packagePath)} md5 {Convert.ToHexStringLower(MD5.HashData(file))}";
    }
}
