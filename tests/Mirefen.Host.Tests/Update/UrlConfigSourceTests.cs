using System.Text.Json.Nodes;
using Mirefen.Host.Core;
using Mirefen.Host.Update;

namespace Mirefen.Host.Tests.Update;

/// <summary>Where the update server's address and key come from: built in, then the settings file, then the command line.</summary>
[Collection("frame loop")]
public sealed class UrlConfigSourceTests : IDisposable
{
    private readonly string _persistent = Directory.CreateTempSubdirectory("mirefen-config").FullName;

    public UrlConfigSourceTests() => new RunSettings { DataFolder = _persistent }.Apply();

    public void Dispose()
    {
        RunSettings.Reset();
        Directory.Delete(_persistent, recursive: true);
    }

    private static JsonObject Load() => (JsonObject)JsonNode.Parse(UrlConfigSource.LoadText())!;

    [Fact]
    public void The_built_in_configuration_names_a_server_with_a_trailing_slash_and_the_sample_key()
    {
        var config = Load();
        Assert.EndsWith("/", (string)config[UrlConfigSource.ServerUrlKey]!);
        Assert.False(string.IsNullOrEmpty((string?)config[UrlConfigSource.PublicKeyKey]));
    }

    [Theory]
    [InlineData(null, null, "http://settings.example/")]
    [InlineData("http://cli.example", null, "http://cli.example/")]
    [InlineData("http://cli.example/", "k2", "http://cli.example/")]
    public void The_settings_file_overrides_the_built_in_value_and_the_command_line_overrides_both(string? cli, string? key, string expected)
    {
        File.WriteAllText(Path.Combine(_persistent, UrlConfigSource.SettingsFileName), """{"downLoadServerUrl":"http://settings.example/","updatePublicKey":"k1"}""");
        new RunSettings { DataFolder = _persistent, UpdateUrl = cli, UpdatePublicKey = key }.Apply();
        var config = Load();
        Assert.Equal(expected, (string)config[UrlConfigSource.ServerUrlKey]!);
        Assert.Equal(key ?? "k1", (string)config[UrlConfigSource.PublicKeyKey]!);
    }

    [Theory]
    [InlineData("http://settings.example:8780", "http://settings.example:8780/")]
    [InlineData("https://cdn.example/game", "https://cdn.example/game/")]
    [InlineData("https://cdn.example/game/", "https://cdn.example/game/")]
    public void A_server_in_the_settings_file_gets_the_trailing_slash_that_the_query_is_appended_to(string given, string expected)
    {
        File.WriteAllText(Path.Combine(_persistent, UrlConfigSource.SettingsFileName), new JsonObject { [UrlConfigSource.ServerUrlKey] = given }.ToJsonString());
        Assert.Equal(expected, (string)Load()[UrlConfigSource.ServerUrlKey]!);
    }

    [Fact]
    public void A_settings_file_that_is_not_json_is_reported_and_the_built_in_values_are_used()
    {
        var builtIn = (string)Load()[UrlConfigSource.ServerUrlKey]!;
        File.WriteAllText(Path.Combine(_persistent, UrlConfigSource.SettingsFileName), "downLoadServerUrl = nope");
        var errors = new List<string>();
        void Capture(Mirefen.Logging.LogMessage m) => errors.Add(m.Text);
        Mirefen.Logging.Log.MessageLogged += Capture;
        try
        {
            Assert.Equal(builtIn, (string)Load()[UrlConfigSource.ServerUrlKey]!);
        }
        finally
        {
            Mirefen.Logging.Log.MessageLogged -= Capture;
        }
        Assert.Contains(errors, e => e.Contains(UrlConfigSource.SettingsFileName, StringComparison.Ordinal));
    }
}
