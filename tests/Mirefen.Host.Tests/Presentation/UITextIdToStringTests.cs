using Mirefen.Engine.Core;
using Mirefen.Engine.UI;
using Mirefen.Host.Presentation;
using Mirefen.Host.Tests.Script;
using Mirefen.Host.Update;

namespace Mirefen.Host.Tests.Presentation;

[Collection("frame loop")]
public class UITextIdToStringTests
{
    private static Text Labelled(int textId)
    {
        var label = new SceneObject("Label");
        label.SetActive(false);
        var text = label.AddComponent<Text>();
        text.text = "as designed";
        label.AddComponent<UITextIdToString>().textId = textId;
        label.SetActive(true);
        return text;
    }

    [Theory]
    [InlineData(720047, "lua:720047")]
    [InlineData(0, "as designed")]
    public void A_text_is_labelled_through_the_script_language_model_when_created(int textId, string expected)
    {
        var (host, _, lua) = ScriptHost.Start();
        using var _h = host;
        lua.DoString("LanModel = { GetTextByID = function(id) return 'lua:' .. tostring(id) end }");
        Assert.Equal(expected, Labelled(textId).text);
    }

    [Fact]
    public void Without_a_Lua_state_the_text_stays_and_a_warning_says_why()
    {
        using var host = TestHost.Empty();
        Assert.Equal("as designed", Labelled(5).text);
        Assert.Contains(host.LogLines, l => l.Text.Contains("no running Lua state"));
    }

    [Fact]
    public void Without_the_script_language_model_the_text_stays_and_the_missing_function_is_logged()
    {
        var (host, _, lua) = ScriptHost.Start();
        using var _h = host;
        lua.DoString("LanModel = nil");
        for (var i = 0; i < 12; i++) Assert.Equal("as designed", Labelled(5).text);
        var said = host.LogLines.Where(l => l.Text.StartsWith("Lua function not found: LanModel.GetTextByID", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, said.Count); // once, then the count at 10
        Assert.Contains("(seen 10 times)", said[1].Text);
    }

    [Fact]
    public void Scripts_see_the_loading_screen_classes()
    {
        var (host, _, lua) = ScriptHost.Start();
        using var _h = host;
        LanguageModel.Reset();
        Assert.Equal("Jpn", lua.DoString<string>("return LanguageModel.Instance:GetLanShortName(10)"));
        Assert.True(lua.DoString<bool>("return LoadingUI ~= nil and ConfirmBox ~= nil and UITextIdToString ~= nil"));
        LanguageModel.Reset();
    }
}
