using Mirefen.Lua.Binding;

namespace Mirefen.Lua.Tests
{

/// <summary>A type with no registration of its own, reached through import.</summary>
[LuaImportable]
public static class Stopwatches
{
    public static Lap Start(string name) => new(name);

    public static double Twice(double x) => x * 2;

    public static int Shifted(int x, int by = 1) => x << by;

    public static string Kind => "stopwatches";
}

public sealed class Lap(string name)
{
    public string Name { get; } = name;

    public int Ticks { get; set; }

    public int Tick(int n) => Ticks += n;
}

public class ImportTests
{
    private static LuaState NewState()
    {
        var lua = new LuaState(new LuaStateOptions { OpenNativeModules = false });
        lua.AllowImportMarked(typeof(ImportTests).Assembly);
        lua.AllowImport(typeof(LoadSource));
        return lua;
    }

    [Theory]
    [InlineData("return import('Stopwatches').Twice(21)", 42)]
    [InlineData("return import('Mirefen.Lua.Tests.Stopwatches').Twice(1.5)", 3)]
    [InlineData("return import('Stopwatches').Shifted(3)", 6)]
    [InlineData("return import('Stopwatches').Shifted(3, 3)", 24)]
    [InlineData("local l = import('Stopwatches').Start('a') l:Tick(2) return l:Tick(3)", 5)]
    [InlineData("local l = import('Stopwatches').Start('a') l.Ticks = 7 return l.Ticks", 7)]
    [InlineData("return import('LoadSource').Data", 2)]
    [InlineData("return import('Stopwatches') == import('Mirefen.Lua.Tests.Stopwatches') and 1 or 0", 1)]
    public void Imported_types_behave_like_registered_ones(string code, double expected)
    {
        using var lua = NewState();
        Assert.Equal(expected, lua.DoString<double>(code));
    }

    [Fact]
    public void Properties_read_and_the_global_is_not_set()
    {
        using var lua = NewState();
        Assert.Equal("stopwatches", lua.DoString<string>("return import('Stopwatches').Kind"));
        Assert.Equal("a", lua.DoString<string>("return import('Stopwatches').Start('a').Name"));
        Assert.True(lua.DoString<bool>("return Stopwatches == nil"));
    }

    [Theory]
    [InlineData("import('System.IO.File')", "no importable host type named 'System.IO.File'")]
    [InlineData("import('Counter')", "no importable host type named 'Counter'")]
    [InlineData("import()", "import takes the name of a host type")]
    [InlineData("import(42)", "import takes the name of a host type")]
    [InlineData("import('Stopwatches').Nope()", "Nope")]
    public void Types_the_host_did_not_allow_stay_out_of_reach(string code, string message)
    {
        using var lua = NewState();
        var error = Assert.Throws<LuaException>(() => lua.DoString(code));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void Reflection_runs_once_per_type_and_state_and_later_calls_reuse_the_stubs()
    {
        using var lua = NewState();
        Assert.Equal(0, lua.ImportedTypeCount);
        lua.DoString("local S = import('Stopwatches') for i = 1, 1000 do S.Twice(i) end import('Stopwatches')");
        Assert.Equal(1, lua.ImportedTypeCount);
        Assert.Equal(0, lua.LiveReferences);
    }

    [Fact]
    public void Without_any_allowed_type_there_is_no_import_function()
    {
        using var lua = new LuaState(new LuaStateOptions { OpenNativeModules = false });
        Assert.True(lua.DoString<bool>("return import == nil"));
    }

    [Fact]
    public void Two_types_with_one_short_name_must_be_imported_by_full_name()
    {
        using var lua = NewState();
        var error = Assert.Throws<InvalidOperationException>(() => lua.AllowImport(typeof(Other.Stopwatches)));
        Assert.Contains("full name", error.Message);
    }
}
}

namespace Mirefen.Lua.Tests.Other
{
    public static class Stopwatches
    {
        public static int One() => 1;
    }
}
