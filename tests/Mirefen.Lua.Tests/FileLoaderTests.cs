namespace Mirefen.Lua.Tests;

/// <summary>The loader is process-wide, so every case that installs one lives in this one class (run in sequence).</summary>
public sealed class FileLoaderTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("mirefen-lua-").FullName;

    public void Dispose() => Directory.Delete(root, true);

    private string Write(string relative, string text)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    private sealed class MemoryLoader(Dictionary<string, string> files) : LuaFileLoader
    {
        public override byte[]? ReadFile(string fileName) =>
            files.TryGetValue(fileName.EndsWith(".lua") ? fileName : fileName + ".lua", out var text) ? System.Text.Encoding.UTF8.GetBytes(text) : null;
    }

    [Fact]
    public void Require_of_a_dotted_name_searches_the_patterns_in_order()
    {
        Write("Lua64/Bridge/a/b.lua", "return 'bridge'");
        Write("Lua64/x/y.lua", "return 'first folder'");
        Write("Lua64/Bridge/x/y.lua", "return 'shadowed'");
        var loader = new LuaFileLoader();
        loader.AddSearchPath(Path.Combine(root, "Lua64"));
        loader.AddSearchPath(Path.Combine(root, "Lua64") + "/");
        loader.AddSearchPath(Path.Combine(root, "Lua64", "Bridge"));
        Assert.Equal(2, loader.searchPaths.Count);
        Assert.True(loader.is64Platform);

        using var lua = new LuaState(new LuaStateOptions { OpenNativeModules = false });
        Assert.Equal("bridge first folder", lua.DoString<string>("return require('a.b') .. ' ' .. require('x.y')"));
    }

    [Fact]
    public void A_missing_module_lists_the_places_tried_and_a_missing_file_is_named()
    {
        var loader = new LuaFileLoader();
        loader.AddSearchPath(Path.Combine(root, "Lua"));
        using var lua = new LuaState(new LuaStateOptions { OpenNativeModules = false });
        var e = Assert.Throws<LuaException>(() => lua.DoString("require('no.such')"));
        Assert.Contains($"no file '{root}/Lua/no/such.lua'", e.LuaMessage);
        var missing = Assert.Throws<LuaException>(() => lua.RunFile("Main.lua"));
        Assert.StartsWith("cannot open Main.lua", missing.LuaMessage);
    }

    [Fact]
    public void A_host_loader_replaces_the_default_and_names_chunks_after_the_file()
    {
        _ = new MemoryLoader(new()
        {
            ["Main.lua"] = "function Main() return require('game.util').twice(21) end",
            ["game/util.lua"] = "return { twice = function(x) return x * 2 end }",
            ["game/broken.lua"] = "return function(",
            ["game/fails.lua"] = "local x = nil\nreturn x.y",
        });
        using var lua = new LuaState(new LuaStateOptions { OpenNativeModules = false });
        lua.RunFile("Main.lua");
        Assert.Equal(42, lua.Invoke<int>("Main", true));
        Assert.Contains("game/broken.lua", Assert.Throws<LuaException>(() => lua.DoString("require('game.broken')")).LuaMessage);
        Assert.StartsWith("game/fails.lua:2:", Assert.Throws<LuaException>(() => lua.RunFile("game/fails")).LuaMessage);
    }
}
