using System.CommandLine;
using Mirefen.Commands.Samples;
using Mirefen.Packer;

namespace Mirefen.Commands;

/// <summary><c>./mirefen publish --from PACK_OUT --host URL --out ROOT [--key FILE] [--expires 7d] [--game ID] [--replace]</c>.</summary>
public static class PublishCommand
{
    public static Command Create()
    {
        var from = new Option<string>("--from") { Description = "the packer output folder (./mirefen pack --out)", DefaultValueFactory = _ => PackOutput.DefaultFolder };
        var host = new Option<string>("--host") { Description = "the address the update root will be served from, e.g. https://cdn.example.com/game", Required = true };
        var output = new Option<string>("--out") { Description = "the update root to write (resource2.php, answers/, packages/)", Required = true };
        var key = new Option<string>("--key") { Description = "the private signing key (PEM); default: the sample's test key, which the sample client trusts", DefaultValueFactory = _ => SampleServers.SigningKey };
        var apk = new Option<int?>("--apk-version") { Description = "the newest application build (default: this build's)" };
        var store = new Option<string>("--store-url") { Description = "the store page an older application build is sent to", DefaultValueFactory = _ => "" };
        var expires = new Option<string>("--expires") { Description = "how long clients accept the answers: N followed by d, h, m or s (default 7d); publish again before then", DefaultValueFactory = _ => "7d" };
        var game = new Option<string>("--game") { Description = "the game the root serves (its clients' package identifier); a root of another game is refused", DefaultValueFactory = _ => Host.Kernel.AppConst.BundleID };
        var replace = new Option<bool>("--replace") { Description = "take over a root that holds answers or packages publish did not write for this game, removing them" };
        var command = new Command("publish", "turn pack output into a signed update root for a web server") { from, host, output, key, apk, store, expires, game, replace };
        command.SetAction(r => Duration(r.GetValue(expires)!) is not { } validFor
            ? Refuse($"--expires takes a positive time up to ten years such as 7d, 36h, 90m or 600s, not \"{r.GetValue(expires)}\"")
            : Run(new PublishOptions
        {
            PackDir = r.GetValue(from)!,
            HostUrl = r.GetValue(host)!,
            OutDir = r.GetValue(output)!,
            KeyFile = r.GetValue(key)!,
            ApkVersion = r.GetValue(apk) ?? Host.Update.VersionInfo.cppVersion,
            StoreUrl = r.GetValue(store)!,
            ValidFor = validFor,
            Game = r.GetValue(game)!,
            Replace = r.GetValue(replace),
        }));
        return command;
    }

    /// <summary>"7d", "36h", "90m", "600s" as a time; null for anything else, zero, negative or beyond ten years.</summary>
    public static TimeSpan? Duration(string text)
    {
        if (text.Length < 2 || !long.TryParse(text.AsSpan(0, text.Length - 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var count) || count <= 0) return null;
        var unit = text[^1] switch { 'd' => TimeSpan.FromDays(1), 'h' => TimeSpan.FromHours(1), 'm' => TimeSpan.FromMinutes(1), 's' => TimeSpan.FromSeconds(1), _ => TimeSpan.Zero };
        if (unit == TimeSpan.Zero || count > TimeSpan.FromDays(3650).Ticks / unit.Ticks) return null;
        return unit * count;
    }

    private static int Refuse(string problem)
    {
        Console.Error.WriteLine("publish: " + problem);
        return 1;
    }

    public static int Run(PublishOptions options)
    {
        try
        {
            Publisher.Publish(options);
            return 0;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or UnauthorizedAccessException or InvalidOperationException)
        {
            Console.Error.WriteLine($"publish: {e.Message}");
            return 1;
        }
    }
}
