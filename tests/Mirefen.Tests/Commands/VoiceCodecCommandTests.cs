using System.Diagnostics;

namespace Mirefen.Tests.Commands;

/// <summary>A script's voice jobs in a real client process, with and without the native codec library.</summary>
public sealed class VoiceCodecCommandTests : IDisposable
{
    private const string Script = """
        local samples = {}
        for i = 1, 1600 do samples[i] = (i % 50) * 300 end
        local encode = RecorderManager.Encode(samples, 1600)
        coroutine.start(function()
          coroutine.waitfor(encode)
          print("encoded: " .. (encode.Current and #encode.Current or "nothing"))
          local decode = RecorderManager.Decode(encode.Current or "#!AMR\n")
          coroutine.waitfor(decode)
          print("decoded: " .. (decode.Current and decode.Current.Length or "nothing"))
        end)
        """;

    private readonly string _script = Path.Combine(Path.GetTempPath(), $"mirefen-voice-{Guid.NewGuid():N}.lua");

    public VoiceCodecCommandTests() => File.WriteAllText(_script, Script);

    [Theory]
    [InlineData(null, "encoded: 206", "decoded: 1600")]
    [InlineData("/nonexistent/libopencore-amrnb.so.0", "encoded: nothing", "decoded: nothing")]
    [InlineData("libc.so.6", "encoded: nothing", "decoded: nothing")] // loads, but has none of the codec's functions
    public async Task Jobs_give_the_file_and_samples_or_nothing_with_one_clear_line(string? library, string encoded, string decoded)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Mirefen.dll"), "lua", _script }) start.ArgumentList.Add(arg);
        if (library is not null) start.Environment[Host.Platform.OpencoreCodec.LibraryVariable] = library;
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = await process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(1)));
        var output = await stdout + stderr;
        Assert.Equal(0, process.ExitCode);
        Assert.Contains(encoded, output);
        Assert.Contains(decoded, output);
        var codecLines = output.Split('\n').Count(l => l.Contains("AMR codec: the native library \"amr-codec\"", StringComparison.Ordinal));
        Assert.Equal(library is null ? 0 : 1, codecLines);
    }

    public void Dispose() => File.Delete(_script);
}
