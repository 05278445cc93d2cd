using Mirefen.Lua.Native;

namespace Mirefen.Lua.Pb;

/// <summary>pb.conv: integers and floats converted the way the wire format stores them. Results that
/// are bit patterns (the encode_ functions, and decode_int32/decode_uint32, which are their twins) are
/// given as pb's conversions give them: numbers read as signed, or "#" strings of the unsigned bits under
/// the int64 options.</summary>
internal static class PbConv
{
    internal static void Register(LuaState state, string prefix, Func<PbInt64Mode> mode)
    {
        void Bits(string name, Func<LuaCall, ulong> f) =>
            state.RegisterFunction(prefix + "conv_" + name, call => { PbInteger.PushBits(call.L, f(call), mode()); return 1; });
        void Number(string name, Func<LuaCall, double> f) =>
            state.RegisterFunction(prefix + "conv_" + name, call => { call.PushNumber(f(call)); return 1; });

        Bits("encode_int32", c => unchecked((ulong)(long)(int)Arg(c, "encode_int32")));
        Bits("decode_int32", c => unchecked((ulong)(long)(int)Arg(c, "decode_int32")));
        Bits("encode_uint32", c => (uint)Arg(c, "encode_uint32"));
        Bits("decode_uint32", c => (uint)Arg(c, "decode_uint32"));
        Bits("encode_sint32", c => { var v = (int)Arg(c, "encode_sint32"); return (uint)((v << 1) ^ (v >> 31)); });
        Number("decode_sint32", c => { var v = (uint)Arg(c, "decode_sint32"); return (int)(v >> 1) ^ -(int)(v & 1); });
        Bits("encode_sint64", c => { var v = (long)Arg(c, "encode_sint64"); return unchecked((ulong)((v << 1) ^ (v >> 63))); });
        state.RegisterFunction(prefix + "conv_decode_sint64", call =>
        {
            var v = Arg(call, "decode_sint64");
            PbInteger.Push(call.L, (v >> 1) ^ unchecked(0UL - (v & 1)), true, mode());
            return 1;
        });
        Bits("encode_float", c => BitConverter.SingleToUInt32Bits((float)NumberArg(c, "encode_float")));
        Number("decode_float", c => BitConverter.UInt32BitsToSingle((uint)Arg(c, "decode_float")));
        Bits("encode_double", c => BitConverter.DoubleToUInt64Bits(NumberArg(c, "encode_double")));
        Number("decode_double", c => BitConverter.UInt64BitsToDouble(Arg(c, "decode_double")));
    }

    private static ulong Arg(LuaCall call, string function) => PbInteger.Check(call.L, 1, unsigned: true, function);

    private static double NumberArg(LuaCall call, string function)
    {
        var d = LuaApi.lua_tonumber(call.L, 1);
        return d != 0 || call.KindOf(1) == LuaValueKind.Number ? d : throw PbArgs.Expected(call.L, 1, function, "number");
    }
}
