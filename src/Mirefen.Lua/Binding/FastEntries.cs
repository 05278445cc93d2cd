using System.Runtime.InteropServices;

namespace Mirefen.Lua.Binding;

// The fast path's C entry points, one per count of pointer and number arguments, so that a wrapper passes
// only what its member takes (each argument costs a conversion when the interpreter makes the FFI call).
// All of one pattern: Entry{P}{N}(slot, P pointers, N numbers) runs Run with the slots it lacks at 0.
internal static unsafe partial class FastCalls
{
    /// <summary>The entry point for <paramref name="pointers"/> pointer and <paramref name="numbers"/> number arguments.</summary>
    internal static nint EntryPoint(int pointers, int numbers) => (pointers, numbers) switch
    {
        (0, 0) => (nint)(delegate* unmanaged<int, double>)&Entry00,
        (0, 1) => (nint)(delegate* unmanaged<int, double, double>)&Entry01,
        (0, 2) => (nint)(delegate* unmanaged<int, double, double, double>)&Entry02,
        (0, 3) => (nint)(delegate* unmanaged<int, double, double, double, double>)&Entry03,
        (0, 4) => (nint)(delegate* unmanaged<int, double, double, double, double, double>)&Entry04,
        (0, 5) => (nint)(delegate* unmanaged<int, double, double, double, double, double, double>)&Entry05,
        (0, 6) => (nint)(delegate* unmanaged<int, double, double, double, double, double, double, double>)&Entry06,
        (1, 0) => (nint)(delegate* unmanaged<int, nint, double>)&Entry10,
        (1, 1) => (nint)(delegate* unmanaged<int, nint, double, double>)&Entry11,
        (1, 2) => (nint)(delegate* unmanaged<int, nint, double, double, double>)&Entry12,
        (1, 3) => (nint)(delegate* unmanaged<int, nint, double, double, double, double>)&Entry13,
        (1, 4) => (nint)(delegate* unmanaged<int, nint, double, double, double, double, double>)&Entry14,
        (1, 5) => (nint)(delegate* unmanaged<int, nint, double, double, double, double, double, double>)&Entry15,
        (1, 6) => (nint)(delegate* unmanaged<int, nint, double, double, double, double, double, double, double>)&Entry16,
        (2, 0) => (nint)(delegate* unmanaged<int, nint, nint, double>)&Entry20,
        (2, 1) => (nint)(delegate* unmanaged<int, nint, nint, double, double>)&Entry21,
        (2, 2) => (nint)(delegate* unmanaged<int, nint, nint, double, double, double>)&Entry22,
        (2, 3) => (nint)(delegate* unmanaged<int, nint, nint, double, double, double, double>)&Entry23,
        (2, 4) => (nint)(delegate* unmanaged<int, nint, nint, double, double, double, double, double>)&Entry24,
        (2, 5) => (nint)(delegate* unmanaged<int, nint, nint, double, double, double, double, double, double>)&Entry25,
        (2, 6) => (nint)(delegate* unmanaged<int, nint, nint, double, double, double, double, double, double, double>)&Entry26,
        (3, 0) => (nint)(delegate* unmanaged<int, nint, nint, nint, double>)&Entry30,
        (3, 1) => (nint)(delegate* unmanaged<int, nint, nint, nint, double, double>)&Entry31,
        (3, 2) => (nint)(delegate* unmanaged<int, nint, nint, nint, double, double, double>)&Entry32,
        (3, 3) => (nint)(delegate* unmanaged<int, nint, nint, nint, double, double, double, double>)&Entry33,
        (3, 4) => (nint)(delegate* unmanaged<int, nint, nint, nint, double, double, double, double, double>)&Entry34,
        (3, 5) => (nint)(delegate* unmanaged<int, nint, nint, nint, double, double, double, double, double, double>)&Entry35,
        (3, 6) => (nint)(delegate* unmanaged<int, nint, nint, nint, double, double, double, double, double, double, double>)&Entry36,
        _ => throw new ArgumentOutOfRangeException(nameof(pointers)),
    };

    [UnmanagedCallersOnly]
    private static double Entry00(int slot) => Run(slot, 0, 0, 0, 0, 0, 0, 0, 0, 0);

    [UnmanagedCallersOnly]
    private static double Entry01(int slot, double d0) => Run(slot, 0, 0, 0, d0, 0, 0, 0, 0, 0);

    [UnmanagedCallersOnly]
    private static double Entry02(int slot, double d0, double d1) => Run(slot, 0, 0, 0, d0, d1, 0, 0, 0, 0);

    [UnmanagedCallersOnly]
    private static double Entry03(int slot, double d0, double d1, double d2) => Run(slot, 0, 0, 0, d0, d1, d2, 0, 0, 0);

    [UnmanagedCallersOnly]
    private static double Entry04(int slot, double d0, double d1, double d2, double d3) => Run(slot, 0, 0, 0, d0, d1, d2, d3, 0, 0);

    [UnmanagedCallersOnly]
    private static double Entry05(int slot, double d0, double d1, double d2, double d3, double d4) => Run(slot, 0, 0, 0, d0, d1, d2, d3, d4, 0);

    [UnmanagedCallersOnly]
    private static double Entry06(int slot, double d0, double d1, double d2, double d3, double d4, double d5) => Run(slot, 0, 0, 0, d0, d1, d2, d3, d4, d5);

    [UnmanagedCallersOnly]
    private static double Entry10(int slot, nint p0) => Run(slot, p0, 0, 0, 0, 0, 0, 0, 0, 0);

    [UnmanagedCallersOnly]
    private static double Entry11(int slot, nint p0, double d0) => Run(slot, p0, 0, 0, d0, 0, 0, 0, 0, 0);

    [UnmanagedCallersOnly]
    private static double Entry12(int slot, nint p0, double d0, double d1) => Run(slot, p0, 0, 0, d0, d1, 0, 0, 0, 0);

    [UnmanagedCallersOnly]
    private static double Entry13(int slot, nint p0, double d0, double d1, double d2) => Run(slot, p0, 0, 0, d0, d1, d2, 0, 0, 0);

    [UnmanagedCallersOnly]
    private static double Entry14(int slot, nint p0, double d0, double d1, double d2, double d3) => Run(slot, p0, 0, 0, d0, d1, d2, d3, 0, 0);

    [UnmanagedCallersOnly]
    private static double Entry15(int slot, nint p0, double d0, double d1, double d2, double d3, double d4) => Run(slot, p0, 0, 0, d0, d1, d2, d3, d4, 0);

    [UnmanagedCallersOnly]
    private static double Entry16(int slot, nint p0, double d0, double d1, double d2, double d3, double d4, double d5) => Run(slot, p0, 0, 0, d0, d1, d2, d3, d4, d5);

    [UnmanagedCallersOnly]
    private static double Entry20(int slot, nint p0, nint p1) => Run(slot, p0, p1, 0, 0, 0, 0, 0, 0, 0);

    [UnmanagedCallersOnly]
    private static double Entry21(int slot, nint p0, nint p1, double d0) => Run(slot, p0, p1, 0, d0, 0, 0, 0, 0, 0);

    [UnmanagedCallersOnly]
    private static double Entry22(int slot, nint p0, nint p1, double d0, double d1) => Run(slot, p0, p1, 0, d0, d1, 0, 0, 0, 0);

    [UnmanagedCallersOnly]
    private static double Entry23(int slot, nint p0, nint p1, double d0, double d1, double d2) => Run(slot, p0, p1, 0, d0, d1, d2, 0, 0, 0);

    [UnmanagedCallersOnly]
    private static double Entry24(int slot, nint p0, nint p1, double d0, double d1, double d2, double d3) => Run(slot, p0, p1, 0, d0, d1, d2, d3, 0, 0);

    [UnmanagedCallersOnly]
    private static double Entry25(int slot, nint p0, nint p1, double d0, double d1, double d2, double d3, double d4) => Run(slot, p0, p1, 0, d0, d1, d2, d3, d4, 0);

    [UnmanagedCallersOnly]
    private static double Entry26(int slot, nint p0, nint p1, double d0, double d1, double d2, double d3, double d4, double d5) => Run(slot, p0, p1, 0, d0, d1, d2, d3, d4, d5);

    [UnmanagedCallersOnly]
    private static double Entry30(int slot, nint p0, nint p1, nint p2) => Run(slot, p0, p1, p2, 0, 0, 0, 0, 0, 0);

    [UnmanagedCallersOnly]
    private static double Entry31(int slot, nint p0, nint p1, nint p2, double d0) => Run(slot, p0, p1, p2, d0, 0, 0, 0, 0, 0);

    [UnmanagedCallersOnly]
    private static double Entry32(int slot, nint p0, nint p1, nint p2, double d0, double d1) => Run(slot, p0, p1, p2, d0, d1, 0, 0, 0, 0);

    [UnmanagedCallersOnly]
    private static double Entry33(int slot, nint p0, nint p1, nint p2, double d0, double d1, double d2) => Run(slot, p0, p1, p2, d0, d1, d2, 0, 0, 0);

    [UnmanagedCallersOnly]
    private static double Entry34(int slot, nint p0, nint p1, nint p2, double d0, double d1, double d2, double d3) => Run(slot, p0, p1, p2, d0, d1, d2, d3, 0, 0);

    [UnmanagedCallersOnly]
    private static double Entry35(int slot, nint p0, nint p1, nint p2, double d0, double d1, double d2, double d3, double d4) => Run(slot, p0, p1, p2, d0, d1, d2, d3, d4, 0);

    [UnmanagedCallersOnly]
    private static double Entry36(int slot, nint p0, nint p1, nint p2, double d0, double d1, double d2, double d3, double d4, double d5) => Run(slot, p0, p1, p2, d0, d1, d2, d3, d4, d5);
}
