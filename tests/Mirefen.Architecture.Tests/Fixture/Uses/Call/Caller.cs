using Mirefen.Architecture.Tests.Fixture.Uses.Target;

namespace Mirefen.Architecture.Tests.Fixture.Uses.Call;

public static class Caller
{
    public static int Call() => Used.Value();
}
