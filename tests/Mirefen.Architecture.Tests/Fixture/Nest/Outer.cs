namespace Mirefen.Architecture.Tests.Fixture.Nest;

// A folder and its sub-folder that use each other: two nodes, so a cycle.
public class Outer : Inner.Deeper;
