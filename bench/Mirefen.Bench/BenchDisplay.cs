using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Mirefen.Bench;

/// <summary>A display for benchmarks that upload to or draw on the GPU: DISPLAY when set, else a private Xvfb.</summary>
public sealed partial class BenchDisplay : IDisposable
{
    private readonly Process? _server;

    public BenchDisplay()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) start.ArgumentList.Add(arg);
        _server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb could not be started (./mirefen deps installs it)");
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        var line = _server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
        if (!int.TryParse(line, out var display)) throw new InvalidOperationException($"Xvfb did not report its display (got '{line}')");
        Environment.SetEnvironmentVariable("DISPLAY", $":{display}");
        SetNativeVariable("DISPLAY", $":{display}", 1);
    }

    /// <summary>A GPU copy of a CPU texture (the window must be open).</summary>
    public static unsafe Raylib_cs.Texture2D Upload(Engine.Assets.Texture2D texture)
    {
        fixed (byte* pixels = texture.rawPixels)
        {
            var image = new Raylib_cs.Image { Data = pixels, Width = texture.width, Height = texture.height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
            return Raylib_cs.Raylib.LoadTextureFromImage(image);
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetNativeVariable(string name, string value, int overwrite);

    public void Dispose()
    {
        if (_server is null) return;
        try
        {
            _server.Kill();
            _server.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        _server.Dispose();
    }
}
