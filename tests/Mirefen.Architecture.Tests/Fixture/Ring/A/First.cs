using Mirefen.Architecture.Tests.Fixture.Ring.B;

namespace Mirefen.Architecture.Tests.Fixture.Ring.A;

// A made-up ring of three folders: A uses B (a call), B uses C (a field's type), C uses A (an interface).
public static class First
{
    public static int Go() => Second.Make();
}
