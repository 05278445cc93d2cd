using Mirefen.Architecture.Tests.Fixture.Uses.Target;

namespace Mirefen.Architecture.Tests.Fixture.Uses.AttributeArgument;

[AttributeUsage(AttributeTargets.Class)]
public sealed class PointsAtAttribute(Type type) : Attribute
{
    public Type Type { get; } = type;
}

[PointsAt(typeof(Used))]
public sealed class Pointed;
