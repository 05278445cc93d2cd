using System.CommandLine;
using Mirefen.Packer;
using Mirefen.Commands.Samples;

namespace Mirefen.Commands;

/// <summary><c>./mirefen publish --from PACK_OUT --host URL --out ROOT [--key FILE]</c>.</summary>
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
        var command = new Command("publish", "turn pack output into a signed update root for a web server") { from, host, output, key, apk, store };
        command.SetAction(r => Run(new PublishOptions
        {
            PackDir = r.GetValue(from)!,
            HostUrl = r.GetValue(host)!,
            OutDir = r.GetValue(output)!,
            KeyFile = r.GetValue(key)!,
            ApkVersion = r.GetValue(apk) ?? Host.Update.VersionInfo.cppVersion,
            StoreUrl = r.GetValue(store)!,
        }));
        return command;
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
