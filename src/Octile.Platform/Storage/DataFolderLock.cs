using System.Text;

namespace Octile.Platform.Storage;

/// <summary>
/// One copy of the game on a data folder: an exclusive lock on the file "octile.lock" in the folder, taken
/// at start and held for the life of the process. The operating system lets go of it when the process ends
/// in any way, SIGKILL and power cuts included, so a lock never outlives its holder and a stale one never
/// blocks the next start; the file itself stays in the folder (deleting it would let a copy that opened it
/// just before lock a file no other copy can find). The lock is the one the runtime takes for a file opened
/// without sharing: flock(2) on Linux and macOS, the file's sharing mode on Windows. It is advisory on
/// Linux and macOS: only copies of the game look at it (and the runtime's switch that turns its file
/// locks off, DOTNET_SYSTEM_IO_DISABLEFILELOCKING, turns this one off too).
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "octile.lock";

    // The error numbers with which a lock held elsewhere is refused: EWOULDBLOCK on Linux and on macOS,
    // ERROR_SHARING_VIOLATION and ERROR_LOCK_VIOLATION on Windows.
    private const int LinuxWouldBlock = 11, MacWouldBlock = 35, WindowsSharingViolation = 32, WindowsLockViolation = 33;

    private FileStream? _stream;

    private DataFolderLock(string folder, DataFolderLockState state, FileStream? stream, string? problem)
    {
        FolderPath = folder;
        LockPath = Path.Combine(folder, FileName);
        State = state;
        _stream = stream;
        Problem = problem;
    }

    public string FolderPath { get; }
    public string LockPath { get; }
    public DataFolderLockState State { get; }

    /// <summary>Why the lock could not be taken, when it was not.</summary>
    public string? Problem { get; }

    /// <summary>The line that says another copy has the folder.</summary>
    public string InUseMessage =>
        $"the data folder '{FolderPath}' is in use by another copy of Octile; close that one, or start this one with another --data-dir";

    /// <summary>
    /// Takes the folder, which must exist. Never throws: a folder whose lock file cannot be made (read-only,
    /// not a folder) is <see cref="DataFolderLockState.Unavailable"/>, and a copy there can store nothing
    /// anyway.
    /// </summary>
    public static DataFolderLock Take(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        folder = Path.GetFullPath(folder);
        string path = Path.Combine(folder, FileName);
        try
        {
            var stream = Open(path);
            try
            {
                // For whoever looks into the folder: which process has it.
                stream.SetLength(0);
                stream.Write(Encoding.ASCII.GetBytes($"{Environment.ProcessId}\n"));
                stream.Flush();
            }
            catch (Exception e) when (e is IOException or NotSupportedException)
            {
                // A full disk, or a lock file opened for reading only: the lock holds all the same.
            }
            return new DataFolderLock(folder, DataFolderLockState.Held, stream, null);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            return new DataFolderLock(folder, DataFolderLockState.InUse, null, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            return new DataFolderLock(folder, DataFolderLockState.Unavailable, null, e.Message);
        }
    }

    private static FileStream Open(string path)
    {
        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
        }
        catch (UnauthorizedAccessException) when (File.Exists(path))
        {
            // A lock file that may not be written (left by another user): reading is enough to lock it.
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None, 1, FileOptions.None);
        }
    }

    private static bool IsHeldElsewhere(IOException e)
    {
        if (OperatingSystem.IsWindows()) return (e.HResult & 0xFFFF) is WindowsSharingViolation or WindowsLockViolation;
        return e.HResult == (OperatingSystem.IsLinux() ? LinuxWouldBlock : MacWouldBlock);
    }

    /// <summary>Lets go of the folder (the process's end does it too).</summary>
    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }
}
