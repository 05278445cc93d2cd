using Mirefen.Architecture.Tests.Fixture.Uses.Target;

namespace Mirefen.Architecture.Tests.Fixture.Uses.GenericArgument;

public static class Lister
{
    public static object List() => new List<Used>();
}
