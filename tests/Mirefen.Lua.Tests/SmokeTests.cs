namespace Mirefen.Lua.Tests;

public class SmokeTests
{
    [Fact]
    public void Runs()
    {
        using var lua = new LuaState();
        var r = lua.DoString("return 1 + 2, 'x', require('cjson').encode({1,2})", "t");
        Assert.Equal(3.0, r[0]);
        Assert.Equal("[1,2]", r[2]);
    }
}
