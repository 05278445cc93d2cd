namespace Mirefen.Lua.Modules;

/// <summary>
/// The C modules scripts expect, opened in this order from the system's Lua 5.1 packages: lpeg, bit (LuaBitOp; it fills the "bit" table LuaJIT opened, with the same functions), socket.core,
/// and cjson and cjson.safe. Each is stored in
/// package.loaded so require finds it without a file. The folder is also put first on package.cpath
/// for any other C module.
/// </summary>
internal static class NativeModules
{
    internal static void Open(LuaState state, string folder)
    {
        state.Set("__mirefen_cmodules", folder);
        state.DoString("""
            local dir = __mirefen_cmodules
            __mirefen_cmodules = nil
            package.cpath = dir .. "/?.so;" .. package.cpath
            local function open(file, entry)
              local f, err = package.loadlib(dir .. "/" .. file, entry)
              if not f then error("cannot open " .. file .. ": " .. tostring(err), 0) end
              return f()
            end
            package.loaded["lpeg"] = open("lpeg.so", "luaopen_lpeg")
            package.loaded["bit"] = open("bit.so", "luaopen_bit")
            package.loaded["socket.core"] = open("socket/core.so", "luaopen_socket_core")
            package.loaded["cjson"] = open("cjson.so", "luaopen_cjson")
            package.loaded["cjson.safe"] = open("cjson.so", "luaopen_cjson_safe")
            """, "=native modules");
    }
}
