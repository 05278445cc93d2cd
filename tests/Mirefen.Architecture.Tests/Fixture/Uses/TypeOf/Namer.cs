using Mirefen.Architecture.Tests.Fixture.Uses.Target;

namespace Mirefen.Architecture.Tests.Fixture.Uses.TypeOf;

public static class Namer
{
    public static Type Type() => typeof(Used);
}
