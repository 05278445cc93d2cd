using Mirefen.Architecture.Tests.Fixture.Uses.Target;

namespace Mirefen.Architecture.Tests.Fixture.Uses.Constraint;

public static class Constrained
{
    public static string Name<T>() where T : Used => typeof(T).Name;
}
