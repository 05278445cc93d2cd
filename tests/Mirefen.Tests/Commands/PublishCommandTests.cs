using System.Text.Json.Nodes;
using Mirefen.Commands;
using Mirefen.Packer;
using Mirefen.Protocol;

namespace Mirefen.Tests.Commands;

/// <summary>`publish` over a small pack of its own: what it signs and how long its answers hold.</summary>
public sealed class PublishCommandTests : IDisposable
{
    private readonly string _work = Directory.CreateTempSubdirectory("mirefen-publish-cmd").FullName;
    private readonly string _key;

    public PublishCommandTests()
    {
        var content = Path.Combine(_work, "content", "config");
        Directory.CreateDirectory(content);
        File.WriteAllText(Path.Combine(content, "a.txt"), "version one");
        Packer.Packer.Pack(new PackOptions { ContentDir = Path.Combine(_work, "content"), OutDir = Pack, Report = _ => { } });
        SigningKeys.Generate(Path.Combine(_work, "keys"));
        _key = Path.Combine(_work, "keys", SigningKeys.PrivateKeyFile);
    }

    public void Dispose() => Directory.Delete(_work, recursive: true);

    private string Pack => Path.Combine(_work, "pack");

    private string Root => Path.Combine(_work, "root");

    private int Publish(params string[] more) =>
        PublishCommand.Create().Parse(["--from", Pack, "--host", "http://127.0.0.1:1", "--out", Root, "--key", _key, .. more]).Invoke();

    [Theory]
    [InlineData(null, 7 * 86_400)]
    [InlineData("36h", 36 * 3_600)]
    [InlineData("90m", 90 * 60)]
    [InlineData("2d", 2 * 86_400)]
    public void Every_answer_carries_its_issue_time_and_expiry_signed_and_keeps_the_signature_older_clients_check(string? expires, long seconds)
    {
        var before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        Assert.Equal(0, expires is null ? Publish() : Publish("--expires", expires));

        using var key = UpdateAnswerSignature.LoadKey(File.ReadAllText(Path.Combine(_work, "keys", SigningKeys.PublicKeyFile)));
        var answers = Directory.GetFiles(Path.Combine(Root, "answers")).Append(Path.Combine(Root, "resource2.php")).ToList();
        Assert.Equal(3, answers.Count);
        foreach (var file in answers)
        {
            var answer = (JsonObject)JsonNode.Parse(File.ReadAllText(file))!;
            var issued = answer["issued"]!.GetValue<long>();
            Assert.InRange(issued, before, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
            Assert.Equal(issued + seconds, answer["expires"]!.GetValue<long>());
            Assert.True(UpdateAnswerSignature.VerifyTimed(answer, key, out var reason), reason);
            Assert.True(UpdateAnswerSignature.Verify(answer, key, out reason), reason);
        }
    }

    /// <summary>What another game's update root holds, published by hand (no record).</summary>
    private void PlantForeignRoot(bool withRecord)
    {
        foreach (var (path, text) in new[] { ("resource2.php", "{\"other\":1}"), ("answers/resversion-1.json", "{}"), ("packages/1to2.zip", "other game"), ("packages/3to4.zip", "other game") })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(Root, path))!);
            File.WriteAllText(Path.Combine(Root, path), text);
        }
        if (withRecord) File.WriteAllText(Path.Combine(Root, PublishRecord.FileName), """{"game":"com.example.other","files":["resource2.php","answers/resversion-1.json","packages/1to2.zip","packages/3to4.zip"]}""");
    }

    private Dictionary<string, string> RootFiles() => Directory.Exists(Root)
        ? Directory.GetFiles(Root, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(Root, f), File.ReadAllText)
        : [];

    public static TheoryData<string, int> Roots() => new()
    {
        // the root, publish's exit code
        { "an empty folder", 0 },
        { "its own earlier publish", 0 },
        { "a web root with a page of its own", 0 },
        { "another game's root", 1 },
        { "answers and packages published by hand", 1 },
        { "its own root with a stray answer", 1 },
        { "another game's root, with --replace", 0 },
    };

    [Theory]
    [MemberData(nameof(Roots))]
    public void Publish_refuses_a_root_whose_answers_and_packages_it_did_not_write_unless_told_to_replace_them(string root, int exitCode)
    {
        Directory.CreateDirectory(Root);
        switch (root)
        {
            case "its own earlier publish":
                Assert.Equal(0, Publish());
                break;
            case "a web root with a page of its own":
                File.WriteAllText(Path.Combine(Root, "index.html"), "<p>downloads</p>");
                break;
            case "another game's root":
            case "another game's root, with --replace":
                PlantForeignRoot(withRecord: true);
                break;
            case "answers and packages published by hand":
                PlantForeignRoot(withRecord: false);
                break;
            case "its own root with a stray answer":
                Assert.Equal(0, Publish());
                File.WriteAllText(Path.Combine(Root, "answers", "resversion-9.json"), "{}");
                break;
        }
        var before = RootFiles();

        var code = root.EndsWith("--replace", StringComparison.Ordinal) ? Publish("--replace") : Publish();

        Assert.Equal(exitCode, code);
        if (exitCode != 0)
        {
            Assert.Equal(before, RootFiles());
            return;
        }
        var record = PublishRecord.Read(Root);
        Assert.Equal(Host.Kernel.AppConst.BundleID, record.Game);
        Assert.Empty(record.Foreign(Root));
        Assert.Superset(new SortedSet<string> { "packages/full1.zip", "answers/resversion-0.json", "resource2.php" }, record.Files);
        Assert.DoesNotContain("other game", RootFiles().Values);
        Assert.False(File.Exists(Path.Combine(Root, "packages", "3to4.zip")));
        if (root == "a web root with a page of its own") Assert.Equal("<p>downloads</p>", File.ReadAllText(Path.Combine(Root, "index.html")));
        Assert.Equal(0, Publish());
    }

    [Fact]
    public void A_root_reached_through_a_symbolic_link_into_the_pack_is_refused()
    {
        var link = Path.Combine(_work, "root-link");
        File.CreateSymbolicLink(link, Path.Combine(Pack, "published"));
        var before = Directory.GetFiles(Pack, "*", SearchOption.AllDirectories).Length;
        Assert.Equal(1, PublishCommand.Create().Parse(["--from", Pack, "--host", "http://127.0.0.1:1", "--out", link, "--key", _key]).Invoke());
        Assert.Equal(before, Directory.GetFiles(Pack, "*", SearchOption.AllDirectories).Length);
    }

    [Theory]
    [InlineData("0d")]
    [InlineData("-1h")]
    [InlineData("7w")]
    [InlineData("7")]
    [InlineData("d")]
    [InlineData("4000d")]
    public void An_expiry_that_is_no_positive_time_is_refused_and_nothing_is_written(string expires)
    {
        Assert.Equal(1, Publish("--expires", expires));
        Assert.False(Directory.Exists(Root));
    }
}
