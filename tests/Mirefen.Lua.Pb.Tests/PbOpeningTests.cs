namespace Mirefen.Lua.Pb.Tests;

public class PbOpeningTests
{
    [Theory]
    [InlineData("return type(pb.encode)", "function")]
    [InlineData("return tostring(require('pb') == pb)", "true")]
    [InlineData("return type(require('cjson').encode)", "function")]
    public void A_state_given_pb_opens_it_beside_the_C_modules(string code, string expected)
    {
        using var lua = PbStates.New();
        Assert.Equal(expected, lua.DoString<string>(code));
    }

    [Fact]
    public void A_state_given_no_modules_has_no_pb()
    {
        using var lua = new LuaState();
        Assert.Equal("nil nil", lua.DoString<string>("return type(pb) .. ' ' .. type(package.loaded.pb)"));
    }

    [Fact]
    public void Pb_opens_even_without_the_C_modules()
    {
        using var lua = new LuaState(new LuaStateOptions { OpenNativeModules = false, Modules = [PbModule.Open] });
        Assert.Equal("function nil", lua.DoString<string>("return type(pb.decode) .. ' ' .. type(package.loaded.cjson)"));
    }
}
