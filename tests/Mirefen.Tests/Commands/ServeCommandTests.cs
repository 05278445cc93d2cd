using Mirefen.Commands;

namespace Mirefen.Tests.Commands;

public sealed class ServeCommandTests
{
    [Theory]
    [InlineData("--root", "/nonexistent/mirefen-update-folder")]
    [InlineData("--throttle", "-5")]
    [InlineData("--report-address", "0.0.0.0")] // the report page beyond loopback without a token
    [InlineData("--report-address", "not-an-address")]
    public void Bad_options_end_with_a_clear_error_and_exit_code_1(string option, string value)
    {
        var root = Directory.CreateTempSubdirectory("mirefen-serve-cmd").FullName;
        try
        {
            string[] args = option == "--root" ? [option, value] : ["--root", root, option, value, "--urls", "http://127.0.0.1:0"];
            Assert.Equal(1, ServeCommand.Create().Parse(args).Invoke());
        }
        finally
        {
            Directory.Delete(root);
        }
    }
}
