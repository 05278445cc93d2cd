using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Mirefen.Commands;
using Mirefen.Commands.Samples;
using Mirefen.Host.Core;
using Mirefen.Host.Update;
using Mirefen.Packer;

namespace Mirefen.Tests.EndToEnd;

/// <summary>
/// What a team does to ship an update: pack the content, edit it, pack again into the same output, publish
/// the output for a web server's address, and let a client that holds the first version update through
/// that server: nginx with the recipe of docs/operations.md, including a download resumed from disk.
/// </summary>
[Collection("client")]
public sealed class PublishedUpdateTests : IDisposable
{
    private const string ShippedTitle = "Welcome to Mirefen, shipped";

    private readonly string _work = Directory.CreateTempSubdirectory("mirefen-publish").FullName;

    private string Folder(string name) => Directory.CreateDirectory(Path.Combine(_work, name)).FullName;

    [Fact]
    public void Edit_pack_publish_and_a_client_updates_through_nginx_resuming_its_download()
    {
        var repository = Mirefen.Tests.Shared.RepositoryFolders.Root();
        var content = Folder("content");
        CopyTree(Path.Combine(repository, "content"), content);
        var pack = Path.Combine(_work, "pack");
        Assert.Equal(0, PackCommand.Run(content, pack, null, null));
        // The application in the players' hands holds version 1.
        var shipped = Path.Combine(_work, "shipped.apk");
        File.Copy(Path.Combine(pack, Packer.Packer.InstalledFolder, Packer.Packer.PackageName), shipped);

        var texts = Path.Combine(content, "lua64", "login", "texts.lua");
        File.WriteAllText(texts, File.ReadAllText(texts).Replace("title = \"Welcome to Mirefen\"", $"title = \"{ShippedTitle}\""));
        // Some bytes that do not compress, so that half a package is worth resuming.
        var noise = new byte[256 * 1024];
        new Random(7).NextBytes(noise);
        File.WriteAllBytes(Path.Combine(content, "config", "noise.bytes"), noise);
        Assert.Equal(0, PackCommand.Run(content, pack, null, null));

        var port = FreePort();
        var root = Path.Combine(_work, "root");
        Assert.Equal(0, PublishCommand.Run(new PublishOptions
        {
            PackDir = pack,
            HostUrl = $"http://127.0.0.1:{port}",
            OutDir = root,
            KeyFile = Path.Combine(repository, SampleServers.SigningKey),
            ApkVersion = VersionInfo.cppVersion,
            Report = _ => { },
        }));
        Assert.True(File.Exists(Path.Combine(root, "packages", "1to2.zip")));

        using var nginx = Nginx.Start(Path.Combine(repository, "samples", "update", "nginx-update-root.conf"), Folder("nginx"), port, root);
        var persistent = Folder("persistent");
        var patch = File.ReadAllBytes(Path.Combine(root, "packages", "1to2.zip"));
        // A download that an earlier start left half done.
        File.WriteAllBytes(Path.Combine(persistent, "1to2.zip2"), patch[..(patch.Length / 2)]);

        using (var client = new SteppedClient(persistent, shipped, $"http://127.0.0.1:{port}/", 0))
        {
            Assert.True(client.StepUntil(() => client.Stage == "ProcLogin"), "the client did not reach the login through nginx:\n" + nginx.AccessLog());
            Assert.Equal(ShippedTitle, AppFacade.luaManager!.lua!.DoString<string>("return require('login.texts').title"));
        }
        Assert.Equal("2", File.ReadAllText(Path.Combine(persistent, "data", "res", "version.txt")).Trim());
        var log = nginx.AccessLog();
        Assert.Contains("\"GET /resource2.php?", log);
        Assert.Matches("\"GET /packages/1to2.zip HTTP/1.1\" 206 " + (patch.Length - patch.Length / 2), log);
    }

    [Theory]
    [InlineData("not-a-url", "--host must be an absolute http or https address")]
    [InlineData("ftp://host/x", "--host must be an absolute http or https address")]
    public void Publishing_refuses_a_host_that_is_no_web_address(string host, string expected)
    {
        var error = Assert.Throws<ArgumentException>(() => Publisher.Publish(new PublishOptions
        {
            PackDir = Folder("pack"), HostUrl = host, OutDir = Path.Combine(_work, "root"), KeyFile = "none.pem", Report = _ => { },
        }));
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void Publishing_an_empty_pack_folder_says_to_pack_first_and_writes_nothing()
    {
        var root = Path.Combine(_work, "root");
        var error = Assert.Throws<InvalidDataException>(() => Publisher.Publish(new PublishOptions
        {
            PackDir = Folder("pack"), HostUrl = "http://127.0.0.1:1", OutDir = root, KeyFile = "none.pem", Report = _ => { },
        }));
        Assert.Contains("./mirefen pack", error.Message);
        Assert.False(Directory.Exists(root));
    }

    [Fact]
    public void Publishing_with_the_public_half_of_a_key_says_to_use_the_private_one_and_writes_nothing()
    {
        var keys = Path.Combine(_work, "keys");
        SigningKeys.Generate(keys);
        var pack = Path.Combine(_work, "pack");
        Assert.Equal(0, PackCommand.Run(Path.Combine(Mirefen.Tests.Shared.RepositoryFolders.Root(), "content"), pack, null, null));
        var root = Path.Combine(_work, "root");
        var error = Assert.Throws<InvalidDataException>(() => Publisher.Publish(new PublishOptions
        {
            PackDir = pack, HostUrl = "http://127.0.0.1:1", OutDir = root, KeyFile = Path.Combine(keys, SigningKeys.PublicKeyFile), Report = _ => { },
        }));
        Assert.Contains($"holds only a public key; publish signs with the private one (the {SigningKeys.PrivateKeyFile}", error.Message);
        Assert.False(Directory.Exists(root));
    }

    [Fact]
    public void Keygen_makes_a_pair_whose_public_half_verifies_what_the_private_half_signs_and_never_replaces_a_key()
    {
        var folder = Path.Combine(_work, "keys");
        var publicKey = SigningKeys.Generate(folder);
        var answer = UpdateAnswers.Build(new UpdateAnswerSettings { PackageBaseUrl = "http://h/p", CurrentVersion = 3 }, []);
        using (var signer = UpdateAnswers.LoadSigningKey(Path.Combine(folder, SigningKeys.PrivateKeyFile)))
            Protocol.UpdateAnswerSignature.Sign(answer, signer);
        using var verifier = Protocol.UpdateAnswerSignature.LoadKey(publicKey);
        Assert.True(Protocol.UpdateAnswerSignature.Verify(answer, verifier, out var reason), reason);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, SigningKeys.PrivateKeyFile)));
        Assert.Throws<IOException>(() => SigningKeys.Generate(folder));
    }

    [Fact]
    public void Run_trusts_the_key_of_the_sample_servers_it_starts_whatever_key_the_client_trusts_otherwise()
    {
        // The client trusts a team's own key (as a build with its own "updatePublicKey" does); the sample
        // servers that run starts sign with the sample's key, and the client is told so.
        var persistent = Folder("own-key-client");
        var ownKey = SigningKeys.Generate(Folder("own-key"));
        File.WriteAllText(Path.Combine(persistent, UrlConfigSource.SettingsFileName),
            new System.Text.Json.Nodes.JsonObject { [UrlConfigSource.PublicKeyKey] = ownKey }.ToJsonString());

        var (exitCode, output) = CommandLineTests.RunIn(Mirefen.Tests.Shared.RepositoryFolders.Root(),
            "run", "--headless", "--until-stage", "ProcLogin", "--data-dir", persistent);

        Assert.True(exitCode == 0, output);
        Assert.DoesNotContain("Version answer rejected", output);
        Assert.Equal("2", File.ReadAllText(Path.Combine(persistent, "data", "res", "version.txt")).Trim());
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose() => Directory.Delete(_work, recursive: true);

    /// <summary>Debian's nginx in the foreground, one process, with the recipe's server block on a loopback port.</summary>
    private sealed class Nginx : IDisposable
    {
        private readonly Process _process;
        private readonly string _prefix;

        private Nginx(Process process, string prefix)
        {
            _process = process;
            _prefix = prefix;
        }

        public static Nginx Start(string recipe, string prefix, int port, string root)
        {
            var server = File.ReadAllText(recipe)
                .Replace("listen 127.0.0.1:8780;", $"listen 127.0.0.1:{port};")
                .Replace("root /srv/mirefen/update;", $"root {root};");
            var config = Path.Combine(prefix, "nginx.conf");
            File.WriteAllText(config, $$"""
                error_log {{prefix}}/error.log;
                pid {{prefix}}/nginx.pid;
                events { }
                http {
                    access_log {{prefix}}/access.log;
                    client_body_temp_path {{prefix}}/body;
                    proxy_temp_path {{prefix}}/proxy;
                    fastcgi_temp_path {{prefix}}/fastcgi;
                    uwsgi_temp_path {{prefix}}/uwsgi;
                    scgi_temp_path {{prefix}}/scgi;
                {{server}}
                }
                """);
            var start = new ProcessStartInfo("nginx") { RedirectStandardError = true, RedirectStandardOutput = true };
            // One process, no daemon: it runs as this user, so it reads the test's own folders, and dies with the test.
            foreach (var arg in new[] { "-p", prefix, "-c", config, "-g", "daemon off; master_process off;" }) start.ArgumentList.Add(arg);
            var process = Process.Start(start) ?? throw new InvalidOperationException("nginx did not start (./mirefen deps installs nginx-light)");
            var nginx = new Nginx(process, prefix);
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!Listening(port))
            {
                if (process.HasExited || DateTime.UtcNow > deadline)
                    throw new InvalidOperationException("nginx did not start: " + process.StandardError.ReadToEnd() + nginx.ErrorLog());
                Thread.Sleep(20);
            }
            return nginx;
        }

        public string AccessLog() => Read("access.log");

        private string ErrorLog() => Read("error.log");

        private string Read(string file)
        {
            var path = Path.Combine(_prefix, file);
            return File.Exists(path) ? File.ReadAllText(path) : "";
        }

        private static bool Listening(int port)
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException)
            {
                return false;
            }
        }

        public void Dispose()
        {
            if (!_process.HasExited) _process.Kill();
            _process.WaitForExit();
            _process.Dispose();
        }
    }
}
