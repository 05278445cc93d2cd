using Mirefen.Architecture.Tests.Fixture.Uses.Target;

namespace Mirefen.Architecture.Tests.Fixture.Uses.Property;

public interface IHolder
{
    Used? Held { get; }
}
