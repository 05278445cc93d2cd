using Mirefen.Architecture.Tests.Fixture.Uses.Target;

namespace Mirefen.Architecture.Tests.Fixture.Uses.Cast;

public static class Tester
{
    public static bool Test(object value) => value is Used;
}
