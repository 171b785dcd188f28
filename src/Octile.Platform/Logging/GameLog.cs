using System.Text;

namespace Octile.Platform.Logging;

public enum LogLevel
{
    Info,
    Error,
}

public sealed record LogLine(LogLevel Level, string Text);

/// <summary>
/// The game's diagnostic log: informational and error lines.
/// </summary>
/// <remarks>
/// Every line goes to three places:
/// <list type="bullet">
/// <item>standard output, when <c>console</c> is on: info lines as they are, error lines prefixed with
/// "[error] " (one stream keeps the order of the two kinds intact);</item>
/// <item>the log file, when a path is given: UTF-8, one line each, flushed at once so that a crash keeps
/// everything before it. When a line would take the file past <c>maxBytes</c>, the file is renamed to
/// "&lt;name&gt;.1" (replacing the older copy) and a fresh file is started, so the file never holds more than
/// <c>maxBytes</c> (a single line longer than that is written alone into a fresh file);</item>
/// <item>memory, for tests: <see cref="Lines"/>. Only the newest <see cref="MaxLinesInMemory"/> lines are
/// kept, so a long session does not grow without end.</item>
/// </list>
/// Writing the file never throws into the game: the first failure is reported once on standard error and
/// the log goes on without the file.
/// The game logs from the main thread, but a file fetch completes on a worker and may log from there, so
/// every entry point takes one lock. <see cref="Lines"/> is the live list: read it from the main thread.
/// </remarks>
public sealed class GameLog : IDisposable
{
    public const long DefaultMaxBytes = 1024 * 1024;
    public const int MaxLinesInMemory = 100_000;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly object _gate = new();
    private readonly List<LogLine> _lines = new();
    private readonly bool _console;
    private readonly long _maxBytes;
    private FileStream? _file;
    private long _fileLength;
    private bool _fileFailed;
    private byte[] _buffer = new byte[512];

    public GameLog(string? filePath = null, long maxBytes = DefaultMaxBytes, bool console = true)
    {
        if (maxBytes <= 0) throw new ArgumentOutOfRangeException(nameof(maxBytes));
        FilePath = string.IsNullOrEmpty(filePath) ? null : Path.GetFullPath(filePath);
        _maxBytes = maxBytes;
        _console = console;
    }

    /// <summary>The log file, or null for a log without a file.</summary>
    public string? FilePath { get; }

    /// <summary>The file of the previous rotation: "&lt;name&gt;.1".</summary>
    public string? RotatedFilePath => FilePath is null ? null : FilePath + ".1";

    /// <summary>False once writing the file has failed; the log then runs on console and memory only.</summary>
    public bool FileWritable
    {
        get { lock (_gate) return FilePath is not null && !_fileFailed; }
    }

    public IReadOnlyList<LogLine> Lines => _lines;

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>How many lines read exactly <paramref name="text"/> (either level).</summary>
    public int Count(string text)
    {
        lock (_gate)
        {
            int n = 0;
            foreach (var line in _lines)
                if (string.Equals(line.Text, text, StringComparison.Ordinal)) n++;
            return n;
        }
    }

    /// <summary>Whether any line reads exactly <paramref name="text"/>.</summary>
    public bool Contains(string text) => Count(text) > 0;

    /// <summary>How many lines contain <paramref name="fragment"/> anywhere (for lines that end in a value).</summary>
    public int CountContaining(string fragment)
    {
        lock (_gate)
        {
            int n = 0;
            foreach (var line in _lines)
                if (line.Text.Contains(fragment, StringComparison.Ordinal)) n++;
            return n;
        }
    }

    /// <summary>Forgets the lines kept in memory; the console and the file are not touched.</summary>
    public void Clear()
    {
        lock (_gate) _lines.Clear();
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    private void Write(LogLevel level, string text)
    {
        text ??= string.Empty;
        lock (_gate)
        {
            if (_lines.Count >= MaxLinesInMemory) _lines.RemoveRange(0, MaxLinesInMemory / 10);
            _lines.Add(new LogLine(level, text));

            if (_console)
            {
                if (level == LogLevel.Error)
                {
                    Console.Out.Write("[error] ");
                }
                Console.Out.WriteLine(text);
            }

            if (FilePath is not null && !_fileFailed) WriteToFile(level, text);
        }
    }

    private void WriteToFile(LogLevel level, string text)
    {
        try
        {
            var prefix = level == LogLevel.Error ? "[error] " : string.Empty;
            int needed = Utf8.GetMaxByteCount(prefix.Length + text.Length + 1);
            if (_buffer.Length < needed) _buffer = new byte[Math.Max(needed, _buffer.Length * 2)];
            int count = Utf8.GetBytes(prefix, 0, prefix.Length, _buffer, 0);
            count += Utf8.GetBytes(text, 0, text.Length, _buffer, count);
            _buffer[count++] = (byte)'\n';

            _file ??= OpenFile();
            if (_fileLength > 0 && _fileLength + count > _maxBytes) Rotate();
            _file.Write(_buffer, 0, count);
            _file.Flush();
            _fileLength += count;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or System.Security.SecurityException)
        {
            _fileFailed = true;
            _file?.Dispose();
            _file = null;
            try
            {
                Console.Error.WriteLine($"[error] The log file {FilePath} cannot be written ({e.Message}); logging to the console only.");
            }
            catch (IOException)
            {
                // Nowhere left to report to.
            }
        }
    }

    private FileStream OpenFile()
    {
        var directory = Path.GetDirectoryName(FilePath!);
        if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
        var stream = new FileStream(FilePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _fileLength = stream.Length;
        return stream;
    }

    private void Rotate()
    {
        _file!.Dispose();
        _file = null;
        File.Move(FilePath!, RotatedFilePath!, overwrite: true);
        _file = OpenFile();
    }
}
