using Mirefen.Architecture.Tests.Fixture.Uses.Target;

namespace Mirefen.Architecture.Tests.Fixture.Uses.FieldAccess;

public static class Reader
{
    public static int Read() => Used.Count;
}
