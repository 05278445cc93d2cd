using Mirefen.Architecture.Tests.Fixture.Line.Bottom;

namespace Mirefen.Architecture.Tests.Fixture.Line.Top;

// One way only: no cycle.
public static class Top
{
    public static int Go() => Lowest.Value();
}
