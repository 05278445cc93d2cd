using Mirefen.Architecture.Tests.Fixture.Ring.A;

namespace Mirefen.Architecture.Tests.Fixture.Ring.C;

public interface IThird : IFirst;
