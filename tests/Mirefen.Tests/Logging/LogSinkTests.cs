using Mirefen.Logging;

namespace Mirefen.Tests.Logging;

/// <summary>What the sinks write for an exception: its line once, then the trace beneath it.</summary>
[Collection("client")]
public sealed class LogSinkTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mirefen-log-sink").FullName;

    [Fact]
    public void An_exception_s_message_is_written_once_above_its_trace()
    {
        var path = Path.Combine(_folder, "log.txt");
        var console = new StringWriter();
        var error = Console.Error;
        Console.SetError(console);
        try
        {
            using (new FileLogSink(path))
            using (new ConsoleLogSink(LogLevel.Info))
            {
                try
                {
                    throw new InvalidOperationException("screens/chat.lua:3: attempt to index a nil value\nsecond line of the message");
                }
                catch (InvalidOperationException e)
                {
                    Log.Exception(e);
                }
            }
        }
        finally
        {
            Console.SetError(error);
        }
        foreach (var written in new[] { File.ReadAllText(path), console.ToString() })
        {
            Assert.Single(written.Split('\n'), l => l.Contains("attempt to index a nil value"));
            Assert.Single(written.Split('\n'), l => l.Contains("second line of the message"));
            Assert.Contains("at Mirefen.Tests.Logging.LogSinkTests", written);
        }
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
