using System.Reflection;
using Mirefen.Lua.Binding;

namespace Mirefen.Lua.Tests;

/// <summary>Methods whose code can or cannot call into Lua, as the fast path must tell them apart.</summary>
public class LeafSamples
{
    public event Action? Changed;
    private double value;
    private readonly List<double> history = [];

    public double Plain(double a, double b) => a * b + Math.Sqrt(a);
    public string Joined(string a) => a + "!" + a.Length;
    public double Field => value;
    public double ThroughHelper(double a) => Helper(a) + Helper(a + 1);
    private static double Helper(double a) => Math.Max(a, 0);
    public int Throws(int a) => a < 0 ? throw new ArgumentOutOfRangeException(nameof(a)) : a;
    public Gauge NewObject() => new(2);
    public double OnStruct(System.Numerics.Vector3 v) => v.Length() + System.Numerics.Vector3.Dot(v, v);

    public double Raises(double a)
    {
        value = a;
        Changed?.Invoke();
        return a;
    }

    public string Formatted() => $"{value:0.00}";
    public double Virtual(object o) => o.GetHashCode();
    public void Logs(string s) => Console.WriteLine(s);
    public int Recursive(int n) => n <= 0 ? 0 : Recursive(n - 1) + 1;
    public double Remembers(double a)
    {
        history.Add(a); // List<T>.Add may grow the array: still plain code
        return history.Count;
    }

    public int Calls(Func<int> f) => f();
    public double Interface(IComparable<double> c) => c.CompareTo(1.0);
}

public class LeafCodeTests
{
    [Theory]
    [InlineData(nameof(LeafSamples.Plain), true)]
    [InlineData(nameof(LeafSamples.Joined), true)]
    [InlineData("get_" + nameof(LeafSamples.Field), true)]
    [InlineData(nameof(LeafSamples.ThroughHelper), true)]
    [InlineData(nameof(LeafSamples.Throws), true)]
    [InlineData(nameof(LeafSamples.NewObject), true)]
    [InlineData(nameof(LeafSamples.OnStruct), true)]
    [InlineData(nameof(LeafSamples.Remembers), true)]
    [InlineData(nameof(LeafSamples.Raises), false)]
    [InlineData(nameof(LeafSamples.Formatted), false)]
    [InlineData(nameof(LeafSamples.Virtual), false)]
    [InlineData(nameof(LeafSamples.Logs), false)]
    [InlineData(nameof(LeafSamples.Recursive), false)]
    [InlineData(nameof(LeafSamples.Calls), false)]
    [InlineData(nameof(LeafSamples.Interface), false)]
    [InlineData("add_" + nameof(LeafSamples.Changed), false)] // the event's accessor: a compare-exchange loop over Delegate.Combine
    public void Only_code_that_cannot_reach_a_script_is_a_leaf(string method, bool leaf)
    {
        var m = typeof(LeafSamples).GetMethod(method, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance)!;
        Assert.Equal(leaf, LeafCode.IsLeaf(m));
    }
}
