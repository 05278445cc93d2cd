using Mirefen.Host.Script;
using Mirefen.Lua;

namespace Mirefen.Host.Tests.Script;

/// <summary>
/// The binary writer and reader scripts import, in a Lua state of the test's own with the host's script types:
/// no host, world or registry is involved, so these run beside other tests.
/// </summary>
public class BitConverterHelperTests
{
    private static LuaState State()
    {
        var lua = new LuaState();
        ScriptBindings.Register(lua);
        return lua;
    }

    [Theory]
    [InlineData("B.WriteInt16(w, 1) B.WriteString(w, 'ab')", "00 00 00 01 61 62 00")]
    [InlineData("B.WriteInt32(w, -2)", "FF FF FF FE")]
    [InlineData("B.WriteInt64(w, 4294967297)", "00 00 00 01 00 00 00 01")]
    [InlineData("B.WriteByte(w, 0x1FF) B.WriteBool(w, true) B.WriteBool(w, false)", "FF 01 00")]
    [InlineData("B.WriteFloat(w, 1.5)", "3F C0 00 00")]
    [InlineData("B.WriteString(w, 'é')", "C3 A9 00")]
    public void Writers_produce_big_endian_bytes(string writes, string expected)
    {
        using var lua = State();
        var bytes = lua.DoString<byte[]>($"local B = import('LuaBitConverterHelper') local w = B.OpenWrite() {writes} return B.FinishWrite(w)");
        Assert.Equal(expected, Convert.ToHexString(bytes!).Chunk(2).Select(c => new string(c)).Aggregate((a, b) => a + " " + b));
    }

    [Theory]
    [InlineData("B.WriteInt32(w, -7) B.WriteFloat(w, 2.25) B.WriteBool(w, true) B.WriteString(w, 'hi') B.WriteInt64(w, 33554433)",
        "return B.ReadInt32(r), B.ReadFloat(r), B.ReadBool(r), B.ReadString(r), B.ReadInt64(r)", "-7|2.25|true|hi|33554432")]
    [InlineData("B.WriteInt32(w, 1) B.WriteInt32(w, 2)", "B.Seek(r, 4) local b = B.ReadInt32(r) B.Seek(r, -8) return B.ReadInt32(r), b", "1|2")]
    public void Readers_take_back_what_writers_wrote(string writes, string reads, string expected)
    {
        using var lua = State();
        var got = lua.DoString<string>($$"""
            local B = import('LuaBitConverterHelper')
            local w = B.OpenWrite() {{writes}}
            local r = B.OpenReader(B.FinishWrite(w))
            local function run() {{reads}} end
            local t = { run() }
            for i = 1, #t do t[i] = tostring(t[i]) end
            B.FinishRead(r)
            return table.concat(t, '|')
            """);
        Assert.Equal(expected, got);
    }

    [Theory]
    [InlineData("B.ReadInt32(B.OpenReader('abc'))", "read past the end: 4 bytes wanted at offset 0 of 3")]
    [InlineData("B.ReadString(B.OpenReader('abc'))", "no 0 byte")]
    [InlineData("B.Seek(B.OpenReader('abc'), 4)", "leaves the 3 bytes")]
    [InlineData("local r = B.OpenReader('abcd') B.FinishRead(r) B.ReadInt32(r)", "the reader was finished")]
    [InlineData("local w = B.OpenWrite() B.FinishWrite(w) B.WriteInt32(w, 1)", "the writer was finished")]
    public void Faults_raise_errors_to_the_calling_script(string code, string message)
    {
        using var lua = State();
        var error = lua.DoString<string>($"local B = import('LuaBitConverterHelper') local ok, e = pcall(function() {code} end) return ok and 'no error' or tostring(e)");
        Assert.Contains(message, error);
    }
}
