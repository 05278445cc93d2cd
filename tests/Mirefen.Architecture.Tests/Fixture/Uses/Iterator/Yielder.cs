using Mirefen.Architecture.Tests.Fixture.Uses.Target;

namespace Mirefen.Architecture.Tests.Fixture.Uses.Iterator;

public static class Yielder
{
    public static IEnumerable<int> Yield()
    {
        yield return Used.Value();
    }
}
