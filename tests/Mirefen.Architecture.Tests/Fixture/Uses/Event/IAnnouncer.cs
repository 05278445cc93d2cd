using Mirefen.Architecture.Tests.Fixture.Uses.Target;

namespace Mirefen.Architecture.Tests.Fixture.Uses.Event;

public interface IAnnouncer
{
    event UsedHandler Said;
}
