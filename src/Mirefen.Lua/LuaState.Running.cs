using Mirefen.Lua.Native;

namespace Mirefen.Lua;

/// <summary>Running chunks and script files.</summary>
public sealed unsafe partial class LuaState
{
    // ---- running code ----------------------------------------------------------------------

    /// <summary>Runs a chunk and returns its results.</summary>
    public object?[] DoString(string code, string chunkName = "chunk")
    {
        var L = Enter();
        var top = LuaApi.lua_gettop(L);
        try
        {
            LoadChunk(L, System.Text.Encoding.UTF8.GetBytes(code), chunkName);
            Check(L, PCall(L, 0, LuaApi.MultipleResults));
            return ResultsFrom(L, top);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>Runs a chunk and returns its first result converted to <typeparamref name="T"/>.</summary>
    public T? DoString<T>(string code, string chunkName = "chunk")
    {
        var L = Enter();
        var top = LuaApi.lua_gettop(L);
        try
        {
            LoadChunk(L, System.Text.Encoding.UTF8.GetBytes(code), chunkName);
            Check(L, PCall(L, 0, 1));
            return StackReader.Read<T>(this, L, -1);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>Runs a script file; its chunk name is "@" and the path, as Lua reports it in errors.</summary>
    public object?[] DoFile(string path) => DoBytes(File.ReadAllBytes(path), "@" + path);

    /// <summary>Runs script text already read (a loader's result) under the given chunk name.</summary>
    public object?[] DoBytes(ReadOnlySpan<byte> code, string chunkName)
    {
        var L = Enter();
        var top = LuaApi.lua_gettop(L);
        try
        {
            LoadChunk(L, code, chunkName);
            return CallLoaded(L, top);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>Runs a script found by the current <see cref="LuaFileLoader"/> ("Main.lua", "game/login").</summary>
    public object?[] RunFile(string fileName)
    {
        var code = LuaFileLoader.Current.ReadFile(fileName)
            ?? throw new LuaException($"cannot open {fileName}{LuaFileLoader.Current.DescribeMiss(fileName)}", "");
        var L = Enter();
        var top = LuaApi.lua_gettop(L);
        try
        {
            LoadFileChunk(L, fileName, code);
            return CallLoaded(L, top);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    /// <summary>
    /// Compiles a script the loader found; when it does not compile, the loader may offer another copy
    /// (a damaged hot-updated file set aside for the installed one), which is compiled instead.
    /// </summary>
    private void LoadFileChunk(nint L, string fileName, byte[] code)
    {
        var chunkName = "@" + ChunkFileName(fileName);
        try
        {
            LoadChunk(L, code, chunkName);
        }
        catch (LuaException e)
        {
            var replacement = LuaFileLoader.Current.ReadReplacement(fileName, e.Message);
            if (replacement is null) throw;
            LoadChunk(L, replacement, chunkName);
        }
    }

    /// <summary>Runs a script found by the loader and converts its first result.</summary>
    public T? RunFile<T>(string fileName)
    {
        var results = RunFile(fileName);
        if (results.Length == 0 || results[0] is null) return default;
        return results[0] is T value ? value : (T)Convert.ChangeType(results[0]!, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }

    private static string ChunkFileName(string fileName) => fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName : fileName + ".lua";

    /// <summary>The searcher require uses (put right after package.preload): module "a.b" is file "a/b".</summary>
    private int SearchModule(LuaCall call)
    {
        var module = call.GetString(1) ?? "";
        var fileName = module.Replace('.', '/');
        var code = LuaFileLoader.Current.ReadFile(fileName);
        if (code is null)
        {
            call.PushString(LuaFileLoader.Current.DescribeMiss(fileName));
            return 1;
        }
        LoadFileChunk(call.L, fileName, code);
        return 1;
    }

    /// <summary>Compiles a chunk without running it.</summary>
    public LuaFunction Load(ReadOnlySpan<byte> code, string chunkName)
    {
        var L = Enter();
        var top = LuaApi.lua_gettop(L);
        try
        {
            LoadChunk(L, code, chunkName);
            return new LuaFunction(this, NewReference(L, -1));
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    public LuaFunction Load(string code, string chunkName = "chunk") => Load(System.Text.Encoding.UTF8.GetBytes(code), chunkName);

    private void LoadChunk(nint L, ReadOnlySpan<byte> code, string chunkName)
    {
        var name = System.Text.Encoding.UTF8.GetBytes(chunkName + "\0");
        int status;
        fixed (byte* c = code)
        fixed (byte* n = name)
            status = LuaApi.luaL_loadbuffer(L, c, (nuint)code.Length, n);
        if (status != 0)
        {
            var text = LuaApi.ToStringValue(L, -1) ?? "load failed";
            LuaApi.Pop(L, 1);
            throw new LuaException(text, "");
        }
    }

    /// <summary>Runs the chunk loaded on top and returns its results.</summary>
    private object?[] CallLoaded(nint L, int top)
    {
        Check(L, PCall(L, 0, LuaApi.MultipleResults));
        return ResultsFrom(L, top);
    }

    private object?[] ResultsFrom(nint L, int top)
    {
        var n = LuaApi.lua_gettop(L) - top;
        if (n == 0) return [];
        var results = new object?[n];
        for (var i = 0; i < n; i++) results[i] = ToObject(L, top + 1 + i, typeof(object));
        return results;
    }
}
