namespace Mirefen.Architecture.Tests.Fixture.Nest.Inner;

public class Deeper
{
    public static string Name() => typeof(Outer).Name;
}
