namespace Mirefen.Lua.Tests;

public class NativeModuleTests
{
    [Theory]
    [InlineData("return require('cjson').encode({ a = { 1, 2, 3 } })", "{\"a\":[1,2,3]}")]
    [InlineData("return require('cjson').decode('{\"x\":[10,20]}').x[2]", "20")]
    [InlineData("local ok = pcall(require('cjson').decode, '{bad') return tostring(ok)", "false")]
    [InlineData("local v, err = require('cjson.safe').decode('{bad') return tostring(v) .. ' ' .. type(err)", "nil string")]
    [InlineData("return tostring(require('cjson') ~= require('cjson.safe'))", "true")]
    [InlineData("local lpeg = require('lpeg') return lpeg.match(lpeg.C(lpeg.R('az') ^ 1), 'hello world')", "hello")]
    [InlineData("local lpeg = require('lpeg') return tostring(lpeg.match(lpeg.P('x'), 'abc'))", "nil")]
    [InlineData("return require('bit').band(0xF0F, 0x0FF)", "15")]
    [InlineData("return require('bit').bxor(5, 3)", "6")]
    [InlineData("return type(require('socket.core').gettime())", "number")]
    public void The_C_modules_load_and_work(string code, string expected)
    {
        using var lua = new LuaState();
        Assert.Equal(expected, lua.DoString<string>(code));
    }

    [Fact]
    public void Socket_core_talks_over_loopback()
    {
        using var lua = new LuaState();
        var echoed = lua.DoString<string>("""
            local socket = require('socket.core')
            local server = assert(socket.tcp())
            assert(server:bind('127.0.0.1', 0))
            assert(server:listen(1))
            local _, port = server:getsockname()
            local client = assert(socket.tcp())
            assert(client:connect('127.0.0.1', port))
            local peer = assert(server:accept())
            client:send('ping\n')
            local line = peer:receive('*l')
            client:close() peer:close() server:close()
            return line
            """);
        Assert.Equal("ping", echoed);
    }

    [Fact]
    public void A_state_can_open_without_the_C_modules()
    {
        using var lua = new LuaState(new LuaStateOptions { OpenNativeModules = false });
        Assert.Equal("nil nil", lua.DoString<string>("return type(package.loaded.cjson) .. ' ' .. type(package.loaded.lpeg)"));
    }
}
