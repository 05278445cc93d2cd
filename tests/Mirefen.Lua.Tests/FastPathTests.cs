using Mirefen.Lua.Binding;

namespace Mirefen.Lua.Tests;

public enum GaugeKind
{
    Small = 1,
    Large = 2,
}

/// <summary>A host class with a member of every shape the fast path carries, and some it must not take.</summary>
public class Gauge
{
    public static int Made;

    public Gauge() => Made++;

    public Gauge(double value) : this() => Value = value;

    public double Value { get; set; }
    public string? Label;
    public GaugeKind Kind { get; set; } = GaugeKind.Small;
    public int Ticks;
    public double Half => Value / 2;

    public double Scaled(double factor) => Value * factor;

    public bool IsAbove(Gauge other) => Value > other.Value;

    public Gauge Self() => this;

    public Gauge? Nothing() => null;

    public string Describe(string prefix, bool loud) => loud ? prefix.ToUpperInvariant() + Value : prefix + Value;

    public void Tick(int steps) => Ticks += steps;

    public static double Sum(double a, double b) => a + b;

    public static int Clamp(int value) => value;

    public static long Wide(long value) => value;

    public static float Narrow(float value) => value;

    public static bool Not(bool value) => !value;

    public static GaugeKind Other(GaugeKind kind) => kind == GaugeKind.Small ? GaugeKind.Large : GaugeKind.Small;

    public static string Join(string a, string b) => a + "|" + b;

    public static string? Echo(string? text) => text;

    public static int Length(string text) => text.Length;

    public static Gauge Make(double value) => new(value);

    public static Gauge Pick(Gauge a, Gauge b) => a.Value >= b.Value ? a : b;

    public static double Fail(double value) => throw new ArgumentException($"bad value {value}");

    public static double Refuse(double value) => value < 0 ? throw new ArgumentException("negative") : value;

    public static string Greeting { get; set; } = "hi";

    /// <summary>Calls into Lua through a delegate: never on the fast path.</summary>
    public static Func<double, double>? Callback;

    public static double Through(double value) => Callback!(value);

    public override string ToString() => $"Gauge({Value})";
}

public sealed class SpecialGauge : Gauge
{
    public SpecialGauge() : base(100) { }
}

/// <summary>
/// The fast path and the C API path give the same results and the same errors: every case runs in a state
/// whose compiler is on (the loop is compiled and the members take the FFI) and in one after jit.off().
/// </summary>
public class FastPathTests
{
    private const string Setup = """
        g = Gauge.New(4)
        h = Gauge.New(9)
        s = SpecialGauge.New()
        function describe(ok, v)
          local t = type(v)
          if t == "userdata" then return tostring(ok) .. " " .. tostring(v) .. (v == g and " (g)" or "") end
          return tostring(ok) .. " " .. t .. " " .. tostring(v)
        end
        """;

    public static TheoryData<string> Cases => new()
    {
        // numbers, booleans, enumerations, strings
        "Gauge.Sum(2, 3.5)",
        "Gauge.Sum(i, 0.25)",
        "Gauge.Sum('2', 3)",
        "Gauge.Sum(2)",
        "Gauge.Sum()",
        "Gauge.Sum(nil, 1)",
        "Gauge.Sum({}, 1)",
        "Gauge.Sum(1, 2, 3)",
        "Gauge.Clamp(2.9)",
        "Gauge.Clamp(-2.9)",
        "Gauge.Clamp(1e12)",
        "Gauge.Clamp(0/0)",
        "Gauge.Wide(2^40 + 0.5)",
        "Gauge.Narrow(0.1)",
        "Gauge.Not(false)",
        "Gauge.Not(nil)",
        "Gauge.Not(0)",
        "Gauge.Not('x')",
        "Gauge.Other(1)",
        "Gauge.Other('Large')",
        "Gauge.Other(7)",
        "Gauge.Join('a', 'b')",
        "Gauge.Join('ünï', 'çødé')",
        "Gauge.Join('a\\0b', 'c')",
        "Gauge.Join('x', 1.5)",
        "Gauge.Join('x')",
        "Gauge.Echo(nil)",
        "Gauge.Echo('')",
        "Gauge.Length(string.rep('é', 300))",
        // strings of one length made and collected in turn (a new string may take a collected one's address)
        "(function() for k = 1, 50 do local t = string.format('%06d', k * 7 + i) if Gauge.Echo(t) ~= t then return 'stale' end end collectgarbage('step') return 'same' end)()",
        "Gauge.Fail(3)",
        "Gauge.Refuse(-i)",
        // host objects: receivers, parameters, results
        "g:Scaled(3)",
        "g.Scaled(3)",
        "g.Scaled(h, 3)",
        "g.Scaled(s, 3)",
        "s:Scaled(2)",
        "g:IsAbove(h)",
        "h:IsAbove(g)",
        "g:IsAbove(nil)",
        "g:IsAbove(1)",
        "g:IsAbove(io.stdout)",
        "g:IsAbove(newproxy())",
        "g:IsAbove(Light())",
        "g.Scaled(Light(), 2)",
        "g.Scaled(newproxy(), 2)",
        "Gauge.Pick(Light(), g)",
        "g:Self()",
        "g:Self() == g",
        "g:Nothing()",
        "g:Describe('v', true)",
        "g:Describe('v')",
        "Gauge.Pick(g, h)",
        "Gauge.Pick(g, g)",
        "Gauge.Make(i).Value",
        "tostring(Gauge.Make(2))",
        // properties and fields, read and written
        "g.Value",
        "g.Half",
        "g.Kind",
        "g.Label",
        "s.Value",
        "(function() h.Value = i return h.Value end)()",
        "(function() h.Value = '7' return h.Value end)()",
        "(function() h.Value = nil return h.Value end)()",
        "(function() h.Label = 'x' .. i return h.Label end)()",
        "(function() h.Label = 5 return h.Label end)()",
        "(function() h.Kind = 2 return h.Kind end)()",
        "(function() h.Half = 1 end)()",
        "(function() g:Tick(2) return g.Ticks end)()",
        "Gauge.Greeting",
        "(function() Gauge.Greeting = 'yo' .. i return Gauge.Greeting end)()",
        // a struct held by a userdata: members change the value the script holds
        "(function() local p = Point.New(1, 2) p:Scale(3) p.X = p.X + 1 return p.X + p.Y + p:Sum() end)()",
        "Point.SumOf(Point.New(i, 1))",
        // a member that calls into Lua
        "Gauge.Through(i)",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_call_gives_the_same_result_or_error_on_both_paths(string expression)
    {
        var (compiled, _) = Run(expression, jitOff: false);
        var (interpreted, _) = Run(expression, jitOff: true);
        Assert.Equal(interpreted, compiled);
    }

    [Fact]
    public void Members_that_can_take_the_fast_path_do_and_the_others_do_not()
    {
        Assert.True(Run("Gauge.Sum(i, 1) + g.Value + g:Scaled(2)", jitOff: false).FastCalls >= 3 * 200);
        Assert.Equal(0, Run("Gauge.Sum(i, 1)", jitOff: true).FastCalls);
        Assert.Equal(0, Run("Gauge.Through(i)", jitOff: false).FastCalls);
        Assert.True(Run("Gauge.Refuse(-i)", jitOff: false).FastCalls >= 200);
    }

    [Fact]
    public void Fast_calls_allocate_no_managed_memory()
    {
        using var lua = NewState(jitOff: false);
        using var loop = lua.DoString<LuaFunction>("""
            return function()
              local t = 0
              for i = 1, 2000 do
                t = t + Gauge.Sum(i, 1) + g.Value + g:Scaled(2) + Gauge.Length('abc')
                h.Value = i
                g:IsAbove(h)
                g:Self()
              end
              return t
            end
            """)!;
        loop.Call();
        var before = GC.GetAllocatedBytesForCurrentThread();
        loop.Call();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Turning_the_compiler_off_and_on_switches_the_path_of_members_looked_up_and_kept()
    {
        using var lua = NewState(jitOff: false);
        lua.DoString("kept = Gauge.Sum");
        const string Loop = "local s = 0 for i = 1, 300 do s = kept(s, 1) + Gauge.Sum(0, 0) + g.Value end return s";
        lua.DoString(Loop);
        var afterOn = lua.FastCallCount;
        Assert.True(afterOn >= 900);
        lua.DoString("jit.off()");
        Assert.Equal(300 * 5.0, lua.DoString<double>(Loop));
        Assert.Equal(afterOn, lua.FastCallCount);
        lua.DoString("jit.on()");
        lua.DoString(Loop);
        Assert.True(lua.FastCallCount >= afterOn + 900);
    }

    private static LuaState NewState(bool jitOff)
    {
        var lua = new LuaState(new LuaStateOptions { OpenNativeModules = false });
        if (jitOff) lua.DoString("jit.off()");
        lua.Register<Gauge>();
        lua.Register<SpecialGauge>();
        lua.Register<GaugeKind>();
        lua.Register<Point>();
        // A light userdata at an address that is no object: it must never be read as one.
        lua.RegisterFunction("Light", call =>
        {
            unsafe { Native.LuaApi.lua_pushlightuserdata(call.L, (void*)0x1234); }
            return 1;
        });
        lua.DoString(Setup);
        Gauge.Callback = x => lua.Invoke<double>("Double", false, x);
        lua.DoString("function Double(x) return x * 2 end");
        return lua;
    }

    /// <summary>The expression's last result of 200 iterations (i = 1..200), described, and the fast calls made.</summary>
    private static (string Result, long FastCalls) Run(string expression, bool jitOff)
    {
        lock (typeof(Gauge)) // the static members and the callback are shared
        {
            using var lua = NewState(jitOff);
            Gauge.Greeting = "hi";
            var before = lua.FastCallCount;
            var result = lua.DoString<string>($$"""
                local function f(i) return {{expression}} end
                local ok, v
                for i = 1, 200 do ok, v = pcall(f, i) end
                return describe(ok, v)
                """)!;
            return (result, lua.FastCallCount - before);
        }
    }
}
