using System.Runtime.InteropServices;
using System.Text;

namespace Octile.Platform.Resources;

/// <summary>The kinds of file the game reads from outside its code, each with the most it reads of one.</summary>
public enum OutsideFileKind
{
    /// <summary>A figure shape record of the folder "Data" (a few hundred bytes).</summary>
    FigureRecord,

    /// <summary>A tutorial step's board (64 cells, about 3 KB).</summary>
    TutorialStep,

    /// <summary>The local advertising network's configuration (under 1 KB).</summary>
    AdConfiguration,
}

/// <summary>What reading an outside file gave: its text, or why there is none.</summary>
/// <param name="Path">The file's full path (as asked for, before any link is followed).</param>
/// <param name="Text">The whole text; null when the file was not read.</param>
/// <param name="Reason">Why it was not read ("is missing", "is a named pipe, not a regular file"); null when it was.</param>
/// <param name="Missing">The file (or the target of its link) is not there; otherwise <paramref name="Reason"/> says why it was refused.</param>
public readonly record struct OutsideRead(string Path, string? Text, string? Reason, bool Missing)
{
    public bool Succeeded => Reason is null;

    /// <summary>The path and the reason in one sentence; null when the file was read.</summary>
    public string? Problem => Reason is null ? null : Path + " " + Reason;
}

/// <summary>
/// The one way the game reads a file that comes from outside its code (the figure records, the
/// tutorial boards, the ad configuration, a file named on the command line): only a regular file,
/// after following links, and only up to the size its kind may have.
/// </summary>
/// <remarks>
/// A link to a device (/dev/zero, /dev/urandom) would be read without end, and a named pipe would block
/// the reading thread until someone writes to it; a folder cannot be read at all. The file's type is
/// looked at before it is opened, so opening never waits on a pipe, and at most one byte more than the
/// cap is read, so a file that grows meanwhile is refused as too large instead of filling the memory.
/// Nothing is thrown: the caller gets the text or a sentence saying why there is none, logs it once, and
/// handles a refused file as a missing one.
/// </remarks>
public static class OutsideFile
{
    /// <summary>The most a file of <paramref name="kind"/> may hold, in bytes.</summary>
    public static int MaxBytes(OutsideFileKind kind) => kind switch
    {
        OutsideFileKind.FigureRecord => 16 * 1024,
        OutsideFileKind.TutorialStep => 64 * 1024,
        OutsideFileKind.AdConfiguration => 64 * 1024,
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>Reads the whole text of the file at <paramref name="path"/>, if it is a regular file of at most the kind's size.</summary>
    public static OutsideRead ReadText(string path, OutsideFileKind kind) => ReadText(path, MaxBytes(kind));

    /// <summary>Reads the whole text of the file at <paramref name="path"/>, if it is a regular file of at most <paramref name="maxBytes"/>.</summary>
    public static OutsideRead ReadText(string path, int maxBytes)
    {
        var read = ReadBytes(path, maxBytes, out var bytes, out int count);
        return read.Succeeded ? read with { Text = Decode(bytes!, count) } : read;
    }

    /// <summary>
    /// Reads the bytes of the file at <paramref name="path"/>, if it is a regular file of at most
    /// <paramref name="maxBytes"/>: the first <paramref name="count"/> of <paramref name="bytes"/> (which may be
    /// longer) on success, when the result's <see cref="OutsideRead.Text"/> stays null.
    /// </summary>
    public static OutsideRead ReadBytes(string path, int maxBytes, out byte[]? bytes, out int count)
    {
        bytes = null;
        count = 0;
        if (maxBytes < 0 || maxBytes == int.MaxValue) throw new ArgumentOutOfRangeException(nameof(maxBytes));
        path ??= string.Empty;
        if (path.Length == 0 || path.Contains('\0')) return Refused(path, "is not a file name");
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return Refused(path, "is not a file name");
        }

        var kind = TypeOf(full, out long size, out string? statProblem);
        switch (kind)
        {
            case FileType.Missing: return Absent(full);
            case FileType.Unknown: return Refused(full, statProblem ?? "cannot be looked at");
            case FileType.Directory: return Refused(full, "is a folder, not a file");
            case FileType.Fifo: return Refused(full, "is a named pipe, not a regular file");
            case FileType.Device: return Refused(full, "is a device, not a regular file");
            case FileType.Socket: return Refused(full, "is a socket, not a regular file");
            case FileType.Other: return Refused(full, "is not a regular file");
        }
        if (size > maxBytes) return Refused(full, $"is {size} bytes, more than the {maxBytes} bytes such a file may have");

        try
        {
            using var stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
            var buffer = new byte[(int)Math.Min(size, maxBytes) + 1];
            int got = 0;
            while (true)
            {
                if (got == buffer.Length)
                {
                    // The file is longer than it was a moment ago; read on only up to the cap (and one byte beyond).
                    if (got > maxBytes) return Refused(full, $"grew past the {maxBytes} bytes such a file may have while it was read");
                    Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, Math.Max(got * 2L, 1024)));
                }
                int n = stream.Read(buffer, got, buffer.Length - got);
                if (n == 0) break;
                got += n;
            }
            if (got > maxBytes) return Refused(full, $"is more than the {maxBytes} bytes such a file may have");
            bytes = buffer;
            count = got;
            return new OutsideRead(full, null, null, Missing: false);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return Absent(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException or NotSupportedException)
        {
            return Refused(full, "cannot be read: " + e.Message);
        }
    }

    private static OutsideRead Refused(string path, string why) => new(path, null, why, Missing: false);

    private static OutsideRead Absent(string path) => new(path, null, "is missing", Missing: true);

    /// <summary>UTF-8 unless a byte order mark says otherwise, as <see cref="File.ReadAllText(string)"/> reads.</summary>
    private static string Decode(byte[] bytes, int count)
    {
        using var reader = new StreamReader(new MemoryStream(bytes, 0, count, writable: false), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    internal enum FileType { Missing, Unknown, Regular, Directory, Fifo, Device, Socket, Other }

    /// <summary>The type of what <paramref name="path"/> names, links followed, and its size; without opening it.</summary>
    internal static FileType TypeOf(string path, out long size, out string? problem)
    {
        size = 0;
        problem = null;
        if (!OperatingSystem.IsWindows())
        {
            IntPtr status = Marshal.AllocHGlobal(StatusBytes);
            try
            {
                if (NativeStat(path, status) == 0)
                {
                    size = Marshal.ReadInt64(status, 16);
                    return (Marshal.ReadInt32(status, 4) & 0xF000) switch
                    {
                        0x8000 => FileType.Regular,
                        0x4000 => FileType.Directory,
                        0x1000 => FileType.Fifo,
                        0x2000 or 0x6000 => FileType.Device,
                        0xC000 => FileType.Socket,
                        _ => FileType.Other,
                    };
                }
                // No such file, a dangling link, no permission: the managed look below tells them apart.
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // A runtime without the shim: the managed look below, which cannot tell a device from an empty file.
            }
            finally
            {
                Marshal.FreeHGlobal(status);
            }
        }
        try
        {
            FileSystemInfo info = new FileInfo(path);
            if (info.LinkTarget is not null)
            {
                var target = info.ResolveLinkTarget(returnFinalTarget: true);
                if (target is null || !target.Exists) return Directory.Exists(path) ? FileType.Directory : FileType.Missing;
                info = target;
            }
            if (Directory.Exists(info.FullName)) return FileType.Directory;
            if (!info.Exists) return FileType.Missing;
            size = ((FileInfo)info).Length;
            // Devices, pipes and sockets report no size; an empty regular file has nothing to give either.
            return size > 0 || OperatingSystem.IsWindows() ? FileType.Regular : FileType.Other;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            problem = "cannot be looked at: " + e.Message;
            return FileType.Unknown;
        }
    }

    /// <summary>
    /// Room for the .NET runtime's own portable view of stat(2): its mode (type bits 0xF000 in the
    /// runtime's own numbering, the same on every Unix it runs on) at byte 4 and its size at byte 16,
    /// a layout fixed by the runtime, not by the C library; the rest is written and not read.
    /// </summary>
    private const int StatusBytes = 512;

    /// <summary>stat(2) through the runtime's shim: follows links, and looks without opening (so never waits on a pipe).</summary>
    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", SetLastError = true)]
    private static extern int NativeStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, IntPtr status);
}
