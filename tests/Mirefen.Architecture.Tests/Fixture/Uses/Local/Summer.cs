using Mirefen.Architecture.Tests.Fixture.Uses.Target;

namespace Mirefen.Architecture.Tests.Fixture.Uses.Local;

public static class Summer
{
    public static int Sum(object[] items)
    {
        var total = 0;
        foreach (var item in items)
        {
            var used = (Used)item;
            total += used.GetHashCode();
            total ^= used.GetHashCode();
        }
        return total;
    }
}
