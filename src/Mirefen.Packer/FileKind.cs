using System.Runtime.InteropServices;

namespace Mirefen.Packer;

/// <summary>
/// What kind of file system entry a path names, following symbolic links: only regular files are packed
/// (reading a named pipe would hang the packer, a device has no end). Asks the C library's statx, whose
/// record has the same layout on every architecture.
/// </summary>
internal static partial class FileKind
{
    public const int Regular = 0x8000;
    private const int TypeMask = 0xF000;
    private const int AtCurrentFolder = -100;
    private const uint StatxType = 0x1;

    public static int Of(string path)
    {
        if (!OperatingSystem.IsLinux()) return Regular;
        Span<byte> record = stackalloc byte[256];
        if (Statx(AtCurrentFolder, path, 0, StatxType, ref MemoryMarshal.GetReference(record)) != 0) return Regular; // let the read report it
        return BitConverter.ToUInt16(record[28..30]) & TypeMask;
    }

    public static string Describe(int kind) => kind switch
    {
        0x1000 => "named pipe",
        0xC000 => "socket",
        0x2000 => "character device",
        0x6000 => "block device",
        0x4000 => "folder",
        _ => "special file",
    };

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Statx(int dirfd, string path, int flags, uint mask, ref byte record);
}
