using Mirefen.Desktop.Java;

namespace Mirefen.Desktop.Tests.Java;

[Collection("frame loop")]
public sealed class DesktopAppClassesTests
{
    [Theory]
    [InlineData(null, "en")]
    [InlineData("C.UTF-8", "en")]
    [InlineData("de_DE.UTF-8", "de-DE")]
    [InlineData("fr", "fr")]
    [InlineData("zh_CN.GB2312@cjk", "zh-CN")]
    public void The_desktop_language_comes_from_the_environment(string? lang, string expected)
    {
        var saved = (Environment.GetEnvironmentVariable("LC_ALL"), Environment.GetEnvironmentVariable("LC_MESSAGES"), Environment.GetEnvironmentVariable("LANG"));
        Environment.SetEnvironmentVariable("LC_ALL", null);
        Environment.SetEnvironmentVariable("LC_MESSAGES", null);
        Environment.SetEnvironmentVariable("LANG", lang);
        try
        {
            Assert.Equal(expected, DesktopAppClasses.EnvironmentLanguage());
        }
        finally
        {
            Environment.SetEnvironmentVariable("LC_ALL", saved.Item1);
            Environment.SetEnvironmentVariable("LC_MESSAGES", saved.Item2);
            Environment.SetEnvironmentVariable("LANG", saved.Item3);
        }
    }
}
