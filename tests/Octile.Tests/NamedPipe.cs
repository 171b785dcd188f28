using System.Runtime.InteropServices;

namespace Octile.Tests;

/// <summary>Makes a named pipe (Linux), the file that blocks a reader until some writer opens it.</summary>
internal static class NamedPipe
{
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo(string path, uint mode);

    public static void Make(string path, uint mode = 0x1A4)
    {
        if (MakeFifo(path, mode) != 0) throw new IOException($"mkfifo {path} failed: errno {Marshal.GetLastPInvokeError()}");
    }
}
