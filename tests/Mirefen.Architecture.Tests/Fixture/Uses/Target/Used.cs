namespace Mirefen.Architecture.Tests.Fixture.Uses.Target;

// What the users in the folders beside this one use, each in one way only.
public class Used
{
    public static int Count;

    public static int Value() => 1;
}

public interface IUsed;

[AttributeUsage(AttributeTargets.All)]
public sealed class UsedAttribute : Attribute;

public sealed class UsedException : Exception;

public delegate void UsedHandler();
