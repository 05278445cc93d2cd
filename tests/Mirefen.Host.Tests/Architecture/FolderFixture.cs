// A made-up pair of folders that use each other both ways: one through a method body only, the other
// through a field's type only, so the reader must see both kinds of use.
namespace Mirefen.Host.Tests.Architecture.Fixture.Left
{
    internal sealed class Caller
    {
        public static int Call() => Right.Callee.Value();
    }
}

namespace Mirefen.Host.Tests.Architecture.Fixture.Right
{
    internal static class Callee
    {
        public static int Value() => 1;
    }

    internal sealed class Holder
    {
        public Left.Caller? Caller { get; set; }
    }
}
