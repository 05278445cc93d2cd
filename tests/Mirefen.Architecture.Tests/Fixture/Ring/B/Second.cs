using Mirefen.Architecture.Tests.Fixture.Ring.C;

namespace Mirefen.Architecture.Tests.Fixture.Ring.B;

public sealed class Second
{
    public IThird? Next;

    public static int Make() => 2;
}
