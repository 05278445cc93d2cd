namespace Mirefen.Architecture.Tests.Fixture.Ring.A;

public interface IFirst;
