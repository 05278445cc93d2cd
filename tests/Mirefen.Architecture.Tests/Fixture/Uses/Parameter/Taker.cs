using Mirefen.Architecture.Tests.Fixture.Uses.Target;

namespace Mirefen.Architecture.Tests.Fixture.Uses.Parameter;

public static class Taker
{
    public static void Take(Used used) => GC.KeepAlive(used);
}
