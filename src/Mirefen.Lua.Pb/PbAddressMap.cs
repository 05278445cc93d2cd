using System.Runtime.CompilerServices;

namespace Mirefen.Lua.Pb;

/// <summary>
/// Numbers by the address of an anchored Lua string: an open-addressed table, looked up once for every
/// enum name a script encodes, where a dictionary's hashing and comparer calls were most of the cost.
/// </summary>
internal sealed class PbAddressMap
{
    private nint[] keys = new nint[8];
    private int[] values = new int[8];
    private int count;

    private int Mask => keys.Length - 1;

    /// <summary>Strings are at least 8-byte aligned: the low bits carry nothing.</summary>
    private static int Home(nint address, int mask) => (int)(((ulong)address >> 3) * 0x9E3779B97F4A7C15UL >> 40) & mask;

    public void Set(nint address, int value)
    {
        if (address == 0) return;
        if ((count + 1) * 2 > keys.Length) Grow();
        var mask = Mask;
        for (var i = Home(address, mask); ; i = (i + 1) & mask)
        {
            if (keys[i] == address)
            {
                values[i] = value;
                return;
            }
            if (keys[i] == 0)
            {
                keys[i] = address;
                values[i] = value;
                count++;
                return;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryGetValue(nint address, out int value)
    {
        var keys = this.keys;
        var mask = keys.Length - 1;
        for (var i = Home(address, mask); ; i = (i + 1) & mask)
        {
            var key = keys[i];
            if (key == address && key != 0)
            {
                value = values[i];
                return true;
            }
            if (key == 0)
            {
                value = 0;
                return false;
            }
        }
    }

    public void Clear()
    {
        Array.Clear(keys);
        count = 0;
    }

    private void Grow()
    {
        var (oldKeys, oldValues) = (keys, values);
        keys = new nint[oldKeys.Length * 2];
        values = new int[oldKeys.Length * 2];
        count = 0;
        for (var i = 0; i < oldKeys.Length; i++)
            if (oldKeys[i] != 0) Set(oldKeys[i], oldValues[i]);
    }
}
