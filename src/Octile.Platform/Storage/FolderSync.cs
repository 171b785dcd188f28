using System.Runtime.InteropServices;

namespace Octile.Platform.Storage;

/// <summary>
/// Syncs a folder's entries to the disk, so that a file renamed or created in it is still there after a
/// power cut (the file's own data is synced apart). Linux and macOS only: Windows commits a rename with
/// the file system's own journal and has no call for a folder. A folder that cannot be opened or synced
/// (a file system without the call) is left as it is: the rename has been made, only its durability is
/// less sure.
/// </summary>
internal static class FolderSync
{
    private const int ReadOnly = 0;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int FileSync(int descriptor);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int descriptor);

    private static bool _unavailable;

    public static void Sync(string? folder)
    {
        if (string.IsNullOrEmpty(folder) || _unavailable || OperatingSystem.IsWindows()) return;
        try
        {
            int descriptor = Open(folder, ReadOnly);
            if (descriptor < 0) return;
            FileSync(descriptor);
            Close(descriptor);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
        }
    }
}
