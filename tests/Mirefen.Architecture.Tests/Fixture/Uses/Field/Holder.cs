using Mirefen.Architecture.Tests.Fixture.Uses.Target;

namespace Mirefen.Architecture.Tests.Fixture.Uses.Field;

public sealed class Holder
{
    public Used? Held;
}
