using System.Runtime.InteropServices;

namespace Octile.Desktop;

/// <summary>What a path names, links followed: a regular file (and its size), something else, or nothing.</summary>
internal static unsafe class FileKind
{
    public enum Kind { Missing, Regular, Other }

    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1, StatxSize = 0x200;
    private const int TypeMask = 0xF000, Regular = 0x8000;

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, string path, int flags, uint mask, byte* buffer);

    /// <summary>
    /// On Linux the file's type from the system (a FIFO, a device or a socket is not regular);
    /// elsewhere a path that is not a folder counts as a regular file.
    /// </summary>
    public static Kind Of(string path, out long size)
    {
        size = 0;
        if (OperatingSystem.IsLinux())
        {
            try
            {
                // struct statx: the mode is the 16 bits at 28, the size the 64 bits at 40.
                byte* buffer = stackalloc byte[256];
                if (statx(AtFdCwd, path, 0, StatxType | StatxSize, buffer) != 0) return Kind.Missing;
                int mode = *(ushort*)(buffer + 28);
                size = *(long*)(buffer + 40);
                return (mode & TypeMask) == Regular ? Kind.Regular : Kind.Other;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        var info = new FileInfo(path);
        if (!info.Exists) return Directory.Exists(path) ? Kind.Other : Kind.Missing;
        size = info.Length;
        return Kind.Regular;
    }
}
