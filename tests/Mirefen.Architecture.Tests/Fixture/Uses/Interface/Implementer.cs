using Mirefen.Architecture.Tests.Fixture.Uses.Target;

namespace Mirefen.Architecture.Tests.Fixture.Uses.Interface;

public sealed class Implementer : IUsed;
