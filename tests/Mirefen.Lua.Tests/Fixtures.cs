namespace Mirefen.Lua.Tests;

public enum LoadSource
{
    Auto = 0,
    Package = 1,
    Data = 2,
}

/// <summary>A small host class with the member kinds scripts use.</summary>
public class Counter
{
    public static int Created;
    public const string Kind = "counter";

    public Counter() => Created++;

    public Counter(int start) : this() => Value = start;

    public int Value { get; set; }
    public string? Label;
    public LoadSource Source { get; set; }
    public double ReadOnlyHalf => Value / 2.0;

    public int Add(int amount) => Value += amount;

    public string Describe() => $"{Label}:{Value}";

    public string Describe(string prefix) => $"{prefix}{Value}";

    public string Describe(int times) => string.Concat(Enumerable.Repeat(Value.ToString(), times));

    public int Scaled(int factor = 10) => Value * factor;

    public Counter Self() => this;

    public static Counter Make(int start) => new(start);

    public static double Add(double a, double b) => a + b;

    public static void Fail(string message) => throw new InvalidOperationException(message);

    public static string? Echo(string? text) => text;

    public static int Length(byte[] bytes) => bytes.Length;

    public static byte[] Bytes() => [0, 1, 2, 255];

    public static int[] Numbers() => [10, 20, 30];

    public static int Sum(int[] values) => values.Sum();

    public static object? Nothing() => null;

    public static int CallBack(Func<int, int> f, int x) => f(x);

    public static Action<string>? Listener;

    public static void Listen(Action<string> listener) => Listener = listener;

    public static bool IsListener(Action<string> listener) => Listener == listener;

    public static Func<double, double, double> Adder() => (a, b) => a + b;

    [LuaHide]
    public static void Hidden() { }

    public override string ToString() => $"Counter({Value})";
}

/// <summary>A derived type that is not registered itself.</summary>
public class SpecialCounter : Counter
{
    public string Special => "yes";
}

public static class Util
{
    public static string Greeting { get; set; } = "hello";

    public static string Join(string a, string b) => a + b;
}

/// <summary>A host struct: scripts change the value they hold, in place.</summary>
public struct Point
{
    public Point(double x, double y)
    {
        X = x;
        Y = y;
    }

    public double X;
    public double Y { get; set; }

    public void Scale(double k)
    {
        X *= k;
        Y *= k;
    }

    public readonly double Sum() => X + Y;

    public static Point Origin => default;

    public static double SumOf(Point p) => p.X + p.Y;
}

[LuaExpose(Name = "Marked")]
public static class MarkedApi
{
    public static string Hello() => "marked";
}

[LuaExpose]
public enum MarkedKind
{
    First = 1,
    Second = 2,
}
