using Mirefen.Lua.Native;

namespace Mirefen.Lua.Pb;

/// <summary>pb.conv: integers and floats converted the way the wire format stores them.</summary>
internal static class PbConv
{
    internal static void Register(LuaState state, string prefix, Func<PbInt64Mode> mode)
    {
        void Add(string name, Func<LuaCall, bool> f) => state.RegisterFunction(prefix + "conv_" + name, call => { f(call); return 1; });
        Add("encode_int32", c => Number(c, (int)Arg(c)));
        Add("decode_int32", c => Number(c, (int)Arg(c)));
        Add("encode_uint32", c => Number(c, (uint)Arg(c)));
        Add("decode_uint32", c => Number(c, (uint)Arg(c)));
        Add("encode_sint32", c => { var v = (int)Arg(c); return Number(c, (uint)((v << 1) ^ (v >> 31))); });
        Add("decode_sint32", c => { var v = (uint)Arg(c); return Number(c, (int)(v >> 1) ^ -(int)(v & 1)); });
        Add("encode_sint64", c => { var v = (long)Arg(c); return Push(c, (ulong)((v << 1) ^ (v >> 63)), false, mode()); });
        Add("decode_sint64", c => { var v = Arg(c); return Push(c, (v >> 1) ^ unchecked(0UL - (v & 1)), true, mode()); });
        Add("encode_float", c => Number(c, BitConverter.SingleToUInt32Bits((float)c.GetNumber(1))));
        Add("decode_float", c => Number(c, BitConverter.UInt32BitsToSingle((uint)Arg(c))));
        Add("encode_double", c => Push(c, BitConverter.DoubleToUInt64Bits(c.GetNumber(1)), false, mode()));
        Add("decode_double", c => Number(c, BitConverter.UInt64BitsToDouble(Arg(c))));
    }

    private static ulong Arg(LuaCall call)
    {
        if (PbInteger.TryRead(call.L, 1, out var v)) return v;
        var kind = call.KindOf(1) == LuaValueKind.None ? "no value" : call.KindOf(1).ToString().ToLowerInvariant();
        throw new LuaBindingException($"number/string expected, got {kind}");
    }

    private static bool Number(LuaCall call, double value)
    {
        call.PushNumber(value);
        return true;
    }

    private static bool Push(LuaCall call, ulong value, bool signed, PbInt64Mode mode)
    {
        PbInteger.Push(call.L, value, signed, mode);
        return true;
    }
}
