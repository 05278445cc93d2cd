using Mirefen.Architecture.Tests.Fixture.Uses.Target;

namespace Mirefen.Architecture.Tests.Fixture.Uses.GenericMethod;

public static class Emptier
{
    public static object Empty() => Array.Empty<Used>();
}
