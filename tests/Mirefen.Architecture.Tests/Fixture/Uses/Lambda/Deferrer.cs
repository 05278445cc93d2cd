using Mirefen.Architecture.Tests.Fixture.Uses.Target;

namespace Mirefen.Architecture.Tests.Fixture.Uses.Lambda;

public static class Deferrer
{
    public static Func<int> Defer() => () => Used.Value();
}
