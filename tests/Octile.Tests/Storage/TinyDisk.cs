using System.Diagnostics;

namespace Octile.Tests.Storage;

/// <summary>
/// A small memory file system mounted on a fresh folder, to run out of space on purpose (Linux, as
/// root); the test is skipped elsewhere. <see cref="Fill"/> takes every free byte, <see cref="Free"/>
/// gives them back, and disposing unmounts it.
/// </summary>
public sealed class TinyDisk : IDisposable
{
    private readonly string _filler;

    private TinyDisk(string path)
    {
        Path = path;
        _filler = System.IO.Path.Combine(path, "filler");
    }

    public string Path { get; }

    public static TinyDisk Mount(int bytes)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "a tmpfs of a fixed size stands in for a full disk; Linux only");
        Skip.IfNot(Environment.UserName == "root", "mounting a small tmpfs needs root");
        string path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "octile-full-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        var (code, output) = Run("mount", "-t", "tmpfs", "-o", $"size={bytes}", "tmpfs", path);
        if (code != 0)
        {
            Directory.Delete(path);
            Skip.If(true, $"cannot mount a tmpfs: {output}");
        }
        return new TinyDisk(path);
    }

    /// <summary>Writes a file until the disk refuses a byte more.</summary>
    public void Fill()
    {
        using var stream = new FileStream(_filler, FileMode.Append, FileAccess.Write, FileShare.None, 1, FileOptions.None);
        var block = new byte[4096];
        try
        {
            while (true) stream.Write(block);
        }
        catch (IOException)
        {
        }
        for (int size = 2048; size > 0; size /= 2)
        {
            try { stream.Write(block, 0, size); }
            catch (IOException) { }
        }
    }

    public void Free() => File.Delete(_filler);

    public void Dispose()
    {
        Run("umount", "-l", Path);
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }

    private static (int Code, string Output) Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output.Trim());
    }
}
