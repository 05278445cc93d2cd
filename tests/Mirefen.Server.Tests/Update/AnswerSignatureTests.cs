using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Mirefen.Packer;
using Mirefen.Protocol;

namespace Mirefen.Server.Tests.Update;

/// <summary>The signed answer format: its canonical text, what a signature covers, and the package chains the generator picks.</summary>
public sealed class AnswerSignatureTests : IDisposable
{
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public void Dispose() => _key.Dispose();

    private static JsonObject Answer() => UpdateAnswers.Build(
        new UpdateAnswerSettings { ApkVersion = 9, UpdateUrl = "https://store.example/a", PackageBaseUrl = "http://h/packages", CurrentVersion = 5 },
        [new UpdatePackageInfo("3to4.zip", "0123456789abcdef0123456789abcdef", 42), new UpdatePackageInfo("4to5.zip", "fedcba9876543210fedcba9876543210", 7)]);

    [Fact]
    public void The_canonical_text_lists_every_acted_on_field_in_order_with_string_lengths()
    {
        Assert.Equal(
            "mirefen-update-answer-v1\napk_version=9\nupdateurl=23:https://store.example/a\nhost=17:http://h/packages\nresversion=5\nresources=2\n"
            + "file=8:3to4.zip\nmd5=32:0123456789abcdef0123456789abcdef\nsize=42\nfile=8:4to5.zip\nmd5=32:fedcba9876543210fedcba9876543210\nsize=7\n",
            UpdateAnswerSignature.CanonicalText(Answer()));
    }

    [Fact]
    public void Integers_given_as_strings_and_keys_the_client_ignores_do_not_change_the_text()
    {
        var plain = Answer();
        var varied = Answer();
        varied["apk_version"] = "9";
        varied["resources"]![0]!["size"] = "42";
        varied["notice"] = "keys outside the signed set are free";
        Assert.Equal(UpdateAnswerSignature.CanonicalText(plain), UpdateAnswerSignature.CanonicalText(varied));
    }

    public static TheoryData<Action<JsonObject>> Changes() => new()
    {
        a => a["apk_version"] = 10,
        a => a["updateurl"] = "https://store.example/b",
        a => a["host"] = "http://other/packages",
        a => a["current"]!["resversion"] = 6,
        a => a["resources"]![1]!["file"] = "4to6.zip",
        a => a["resources"]![1]!["md5"] = "fedcba9876543210fedcba9876543211",
        a => a["resources"]![0]!["size"] = 43,
        a => a["resources"]!.AsArray().RemoveAt(1),
        a => a["updateurl"] = "https://store.example/a\nhost=16:http://h/packages",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_change_to_a_signed_field_breaks_the_signature(Action<JsonObject> change)
    {
        var answer = Answer();
        UpdateAnswerSignature.Sign(answer, _key);
        Assert.True(UpdateAnswerSignature.Verify(answer, _key, out _));
        change(answer);
        Assert.False(UpdateAnswerSignature.Verify(answer, _key, out var reason));
        Assert.NotEmpty(reason);
    }

    private static JsonObject Timed()
    {
        var answer = Answer();
        Assert.True(answer.ContainsKey("issued") && answer.ContainsKey("expires"));
        answer["issued"] = 1_767_225_600;
        answer["expires"] = 1_767_830_400;
        return answer;
    }

    [Fact]
    public void The_timed_text_adds_the_issue_time_and_the_expiry_to_the_same_lines_under_its_own_header()
    {
        var v1 = UpdateAnswerSignature.CanonicalText(Timed());
        Assert.Equal(
            "mirefen-update-answer-v2\n" + v1["mirefen-update-answer-v1\n".Length..] + "issued=1767225600\nexpires=1767830400\n",
            UpdateAnswerSignature.TimedCanonicalText(Timed()));
        Assert.Equal(UpdateAnswerSignature.CanonicalText(Answer()), v1);
    }

    public static TheoryData<string, Action<JsonObject>, bool> TimedChanges() => new()
    {
        // change, whether the signature older clients check ("sig") still holds
        { "issue time", a => a["issued"] = 1_767_225_601, true },
        { "expiry", a => a["expires"] = 1_799_999_999, true },
        { "resversion", a => a["current"]!["resversion"] = 6, false },
    };

    [Theory]
    [MemberData(nameof(TimedChanges))]
    public void The_times_are_covered_by_the_timed_signature_while_the_first_one_stays_for_older_clients(string change, Action<JsonObject> apply, bool firstHolds)
    {
        var answer = Timed();
        UpdateAnswerSignature.Sign(answer, _key);
        Assert.True(UpdateAnswerSignature.Verify(answer, _key, out _) && UpdateAnswerSignature.VerifyTimed(answer, _key, out _));
        apply(answer);
        Assert.False(UpdateAnswerSignature.VerifyTimed(answer, _key, out _), change);
        Assert.Equal(firstHolds, UpdateAnswerSignature.Verify(answer, _key, out _));
    }

    [Fact]
    public void An_answer_without_times_gets_no_timed_signature()
    {
        var answer = Answer();
        answer.Remove("issued");
        answer.Remove("expires");
        UpdateAnswerSignature.Sign(answer, _key);
        Assert.False(answer.ContainsKey(UpdateAnswerSignature.TimedSignatureKey));
        Assert.False(UpdateAnswerSignature.IsTimed(answer));
    }

    [Fact]
    public void A_signature_survives_a_round_trip_through_json_text_and_pem_keys()
    {
        var answer = Answer();
        UpdateAnswerSignature.Sign(answer, _key);
        var reread = (JsonObject)JsonNode.Parse(answer.ToJsonString())!;
        using var publicKey = UpdateAnswerSignature.LoadKey(_key.ExportSubjectPublicKeyInfoPem());
        Assert.True(UpdateAnswerSignature.Verify(reread, publicKey, out var reason), reason);
        using var privateKey = UpdateAnswerSignature.LoadKey(_key.ExportPkcs8PrivateKeyPem());
        byte[] data = [1, 2, 3];
        Assert.True(_key.VerifyData(data, privateKey.SignData(data, HashAlgorithmName.SHA256), HashAlgorithmName.SHA256));
    }

    [Fact]
    public void A_key_that_is_not_p256_is_refused()
    {
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        Assert.Throws<CryptographicException>(() => UpdateAnswerSignature.LoadKey(other.ExportSubjectPublicKeyInfoPem()));
    }

    private static UpdatePackageInfo P(string file) => new(file, "00", 1);

    [Theory]
    [InlineData(1, 4, "1to2.zip 2to4.zip")]
    [InlineData(2, 4, "2to4.zip")]
    [InlineData(3, 4, "3to4.zip")]
    [InlineData(0, 4, "full4.zip")]
    [InlineData(4, 4, "")]
    [InlineData(9, 4, "")]
    public void The_generator_takes_the_longest_patch_steps_else_the_full_package(int client, int current, string expected)
    {
        var available = new[] { P("1to2.zip"), P("2to3.zip"), P("2to4.zip"), P("3to4.zip"), P("full4.zip") };
        Assert.Equal(expected, string.Join(' ', UpdateAnswers.PackagesFor(client, current, available).Select(p => p.File)));
    }
}
