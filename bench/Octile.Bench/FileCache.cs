using System.Runtime.InteropServices;

namespace Octile.Bench;

/// <summary>Asks the kernel to forget the cached pages of our own files, so the next start reads them from disk.</summary>
public static class FileCache
{
    private const int PosixFadvDontNeed = 4;

    [DllImport("libc", SetLastError = true)]
    private static extern int posix_fadvise(int fd, long offset, long length, int advice);

    public static void Drop(string folder)
    {
        if (!OperatingSystem.IsLinux()) return;
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            using var f = File.OpenHandle(file, FileMode.Open, FileAccess.ReadWrite);
            RandomAccess.FlushToDisk(f);
            posix_fadvise((int)f.DangerousGetHandle(), 0, 0, PosixFadvDontNeed);
        }
    }
}
