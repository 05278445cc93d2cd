using System.Security.Cryptography;
using Microsoft.AspNetCore.Http;
using Mirefen.Packer;
using Mirefen.Server.Update;

namespace Mirefen.Host.Tests.Update;

/// <summary>
/// A real update server on loopback over a temporary folder, with its own signing key. Tests publish
/// packages and signed answers into it and may inject faults around each request.
/// </summary>
internal sealed class UpdateServerFixture : IAsyncDisposable
{
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    private UpdateServerFixture(string root) => Root = root;

    public string Root { get; }

    public ECDsa SigningKey => _key;

    public UpdateServer Server { get; private set; } = null!;

    /// <summary>The signing key's public half, as the client's setting holds it.</summary>
    public string PublicKey => Convert.ToBase64String(_key.ExportSubjectPublicKeyInfo());

    public string PackageBaseUrl => Server.BaseUrl + "/" + UpdateLayout.PackagesFolder;

    /// <summary>Fault hook: run around every request; null passes requests through.</summary>
    public Func<HttpContext, RequestDelegate, Task>? Fault { get; set; }

    public static async Task<UpdateServerFixture> StartAsync(bool ignoreRange = false, long throttle = 0)
    {
        var root = Directory.CreateTempSubdirectory("mirefen-update-server").FullName;
        Directory.CreateDirectory(Path.Combine(root, UpdateLayout.PackagesFolder));
        var fixture = new UpdateServerFixture(root);
        fixture.Server = await UpdateServer.StartAsync(new UpdateServerOptions
        {
            Root = root,
            Urls = "http://127.0.0.1:0",
            IgnoreRange = ignoreRange,
            ThrottleBytesPerSecond = throttle,
            Intercept = (context, next) => fixture.Fault is { } fault ? fault(context, next) : next(context),
        });
        return fixture;
    }

    /// <summary>Puts a package zip into the server's packages folder and returns how an answer lists it.</summary>
    public UpdatePackageInfo AddPackage(string file, byte[] zip)
    {
        var path = UpdateLayout.PackagePath(Root, file);
        File.WriteAllBytes(path, zip);
        return UpdateAnswers.Describe(path);
    }

    /// <summary>Writes the signed answers of a release (every resversion and the default one).</summary>
    public void Publish(int current, int apkVersion = 8) =>
        UpdateAnswers.WriteAll(Root, Settings(current, apkVersion), _key);

    /// <summary>Writes one answer text as the server's answer for every client.</summary>
    public void PublishRaw(string answerText)
    {
        var answers = Path.Combine(Root, UpdateLayout.AnswersFolder);
        if (Directory.Exists(answers)) Directory.Delete(answers, recursive: true);
        File.WriteAllText(UpdateLayout.DefaultAnswerPath(Root), answerText);
    }

    public UpdateAnswerSettings Settings(int current, int apkVersion = 8) => new()
    {
        ApkVersion = apkVersion,
        UpdateUrl = "https://store.example/mirefen",
        PackageBaseUrl = PackageBaseUrl,
        CurrentVersion = current,
    };

    public System.Text.Json.Nodes.JsonObject SignedAnswer(int current, IEnumerable<UpdatePackageInfo> packages, ECDsa? key = null)
    {
        var answer = UpdateAnswers.Build(Settings(current), packages);
        Mirefen.Protocol.UpdateAnswerSignature.Sign(answer, key ?? _key);
        return answer;
    }

    public int PackageRequests(string? file = null) =>
        Server.Requests.Count(r => r.Path.StartsWith("/" + UpdateLayout.PackagesFolder + "/", StringComparison.Ordinal)
            && (file is null || r.Path.EndsWith("/" + file, StringComparison.Ordinal)));

    /// <summary>The server logs a request once it has answered it, which can be just after the client is done.</summary>
    public bool WaitForRequest(Func<UpdateRequestRecord, bool> match) => SpinWait.SpinUntil(() => Server.Requests.Any(match), TimeSpan.FromSeconds(10));

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        _key.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
