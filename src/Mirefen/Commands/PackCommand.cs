using System.CommandLine;
using Mirefen.Commands.Samples;
using Mirefen.Packer;

namespace Mirefen.Commands;

/// <summary><c>./mirefen pack [--content DIR] [--out DIR] [--previous DIR] [--installed-version N]</c>.</summary>
public static class PackCommand
{
    public const string DefaultContent = "content";

    public static Command Create()
    {
        var content = new Option<string>("--content") { Description = "the content tree to pack", DefaultValueFactory = _ => DefaultContent };
        var output = new Option<string>("--out") { Description = "where bundles, the installed package and patches go", DefaultValueFactory = _ => PackOutput.DefaultFolder };
        var previous = new Option<string?>("--previous") { Description = "an older content tree: packed first (and, by default, put in the installed package), so that a patch leads from it to --content" };
        var installed = new Option<int?>("--installed-version") { Description = "the content version the installed package holds (default: the newest)" };
        var command = new Command("pack", "build the content into bundles, the installed package and patch packages") { content, output, previous, installed };
        command.SetAction(r => Run(r.GetValue(content)!, r.GetValue(output)!, r.GetValue(previous), r.GetValue(installed)));
        return command;
    }

    public static int Run(string content, string output, string? previous, int? installedVersion)
    {
        try
        {
            // With two content versions the installed package holds the older one, so a client needs the patch.
            if (previous is not null) installedVersion ??= Packer.Packer.Pack(new PackOptions { ContentDir = previous, OutDir = output, EmojiFolder = Packer.EmojiAtlasBuilder.DefaultFolder() }).Version;
            Packer.Packer.Pack(new PackOptions { ContentDir = content, OutDir = output, InstalledVersion = installedVersion, EmojiFolder = Packer.EmojiAtlasBuilder.DefaultFolder() });
            return 0;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            Console.Error.WriteLine($"pack: {e.Message}");
            return 1;
        }
    }
}
