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
