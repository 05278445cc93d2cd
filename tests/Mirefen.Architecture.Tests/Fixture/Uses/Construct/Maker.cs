using Mirefen.Architecture.Tests.Fixture.Uses.Target;

namespace Mirefen.Architecture.Tests.Fixture.Uses.Construct;

public static class Maker
{
    public static object Make() => new Used();
}
