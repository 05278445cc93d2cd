namespace Mirefen.Architecture.Tests.Fixture.Line.Bottom;

public static class Lowest
{
    public static int Value() => 3;
}
