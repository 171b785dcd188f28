using System.Text;

namespace Octile.Platform.Logging;

public enum LogLevel
{
    /// <summary>What the game did: kept in the file, on the terminal only with <c>verbose</c>.</summary>
    Info,
    Error,
    /// <summary>A line for the person at the terminal as well as the file: the start-up, what was asked for, what does not work.</summary>
    Notice,
}

public sealed record LogLine(LogLevel Level, string Text);

/// <summary>
/// The game's diagnostic log: informational, notice and error lines.
/// </summary>
/// <remarks>
/// Every line goes to up to three places:
/// <list type="bullet">
/// <item>the log file, when a path is given: every line, UTF-8, one line each, written through at once
/// (no buffer of its own) so that a crash keeps everything before it. When a line would take the file
/// past <c>maxBytes</c>, the file is renamed to "&lt;name&gt;.1" (replacing the older copy) and a fresh
/// file is started, so the file never holds more than <c>maxBytes</c> (a single line longer than that is
/// written alone into a fresh file);</item>
/// <item>standard output, when <c>console</c> is on: notices and errors always, info lines only when
/// <c>verbose</c> is on (what every move does is for the file, not the terminal); error lines are prefixed
/// with "[error] " (one stream keeps the order of the kinds intact);</item>
/// <item>memory, only when asked for (<c>keepLines</c> above 0: tests and the headless host read
/// <see cref="Lines"/>): the newest <c>keepLines</c> lines at most, so a long session does not grow
/// without end. The game's own window keeps none.</item>
/// </list>
/// Writing never throws into the game: the first failure of the file (a full disk, a folder that cannot be
/// written) is reported once on standard error and the log goes on without the file; a terminal that can
/// no longer be written to is left alone from then on.
/// The game logs from the main thread, but a file fetch completes on a worker and may log from there, so
/// every entry point takes one lock. <see cref="Lines"/> is the live list: read it from the main thread.
/// </remarks>
public sealed class GameLog : IDisposable
{
    public const long DefaultMaxBytes = 1024 * 1024;

    /// <summary>What the headless host keeps for its tests unless told otherwise.</summary>
    public const int MaxLinesInMemory = 100_000;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly object _gate = new();
    private readonly List<LogLine> _lines = new();
    private readonly bool _console;
    private readonly bool _verbose;
    private readonly int _keepLines;
    private readonly long _maxBytes;
    private readonly Func<string, FileMode, Stream> _open;
    private Stream? _file;
    private long _fileLength;
    private long _written;
    private bool _fileFailed;
    private bool _consoleFailed;
    private byte[] _buffer = new byte[512];

    /// <param name="filePath">The log file; null for none.</param>
    /// <param name="maxBytes">The most the file holds before it is rotated.</param>
    /// <param name="console">Lines also go to standard output.</param>
    /// <param name="keepLines">How many of the newest lines <see cref="Lines"/> keeps; 0 keeps none.</param>
    /// <param name="verbose">With <paramref name="console"/>: info lines too, not only notices and errors.</param>
    public GameLog(string? filePath = null, long maxBytes = DefaultMaxBytes, bool console = true, int keepLines = 0, bool verbose = true)
        : this(filePath, maxBytes, console, keepLines, verbose, OpenFileStream)
    {
    }

    /// <summary>For tests: <paramref name="open"/> opens the file (a stream that fails as a full disk does, for one).</summary>
    internal GameLog(string? filePath, long maxBytes, bool console, int keepLines, bool verbose, Func<string, FileMode, Stream> open)
    {
        if (maxBytes <= 0) throw new ArgumentOutOfRangeException(nameof(maxBytes));
        if (keepLines < 0) throw new ArgumentOutOfRangeException(nameof(keepLines));
        FilePath = string.IsNullOrEmpty(filePath) ? null : Path.GetFullPath(filePath);
        _maxBytes = maxBytes;
        _console = console;
        _verbose = verbose;
        _keepLines = keepLines;
        _open = open;
    }

    /// <summary>The log file, or null for a log without a file.</summary>
    public string? FilePath { get; }

    /// <summary>The file of the previous rotation: "&lt;name&gt;.1".</summary>
    public string? RotatedFilePath => FilePath is null ? null : FilePath + ".1";

    /// <summary>False once writing the file has failed; the log then runs on without it.</summary>
    public bool FileWritable
    {
        get { lock (_gate) return FilePath is not null && !_fileFailed; }
    }

    /// <summary>The newest lines, as many as the log was asked to keep (none by default).</summary>
    public IReadOnlyList<LogLine> Lines => _lines;

    /// <summary>How many lines have been written since the log was made, kept in memory or not.</summary>
    public long Written
    {
        get { lock (_gate) return _written; }
    }

    public void Info(string text) => Write(LogLevel.Info, text);

    /// <summary>A line the terminal shows without <c>verbose</c>: the start-up, a result asked for, a warning.</summary>
    public void Notice(string text) => Write(LogLevel.Notice, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>How many kept lines read exactly <paramref name="text"/> (any level).</summary>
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

    /// <summary>Whether any kept line reads exactly <paramref name="text"/>.</summary>
    public bool Contains(string text) => Count(text) > 0;

    /// <summary>How many kept lines contain <paramref name="fragment"/> anywhere (for lines that end in a value).</summary>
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
        lock (_gate) CloseFile();
    }

    private void Write(LogLevel level, string text)
    {
        text ??= string.Empty;
        lock (_gate)
        {
            _written++;
            if (_keepLines > 0)
            {
                if (_lines.Count >= _keepLines) _lines.RemoveRange(0, Math.Max(1, Math.Min(_lines.Count, _keepLines / 10)));
                _lines.Add(new LogLine(level, text));
            }

            if (_console && !_consoleFailed && (_verbose || level != LogLevel.Info)) WriteToConsole(level, text);

            if (FilePath is not null && !_fileFailed) WriteToFile(level, text);
        }
    }

    private void WriteToConsole(LogLevel level, string text)
    {
        try
        {
            if (level == LogLevel.Error) Console.Out.Write("[error] ");
            Console.Out.WriteLine(text);
        }
        catch (IOException)
        {
            // A terminal gone, or standard output redirected onto a full disk: the file still has the lines.
            _consoleFailed = true;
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
            CloseFile();
            try
            {
                Console.Error.WriteLine($"[error] The log file {FilePath} cannot be written ({e.Message}); logging goes on without it.");
            }
            catch (IOException)
            {
                // Nowhere left to report to.
            }
        }
    }

    /// <summary>Closes the file; a close that fails (the bytes of a failed write, flushed again) is not the game's concern.</summary>
    private void CloseFile()
    {
        var file = _file;
        _file = null;
        if (file is null) return;
        try { file.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // The file was given up already or is being given up now; its failure has been or will be said.
        }
    }

    private static Stream OpenFileStream(string path, FileMode mode) =>
        // No buffer of the stream's own: each line is written through at once, and a failed write
        // leaves nothing behind for the close to flush (and fail on) again.
        new FileStream(path, mode, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);

    private Stream OpenFile()
    {
        var directory = Path.GetDirectoryName(FilePath!);
        if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
        var stream = _open(FilePath!, FileMode.Append);
        _fileLength = stream.Length;
        return stream;
    }

    private void Rotate()
    {
        CloseFile();
        File.Move(FilePath!, RotatedFilePath!, overwrite: true);
        _file = OpenFile();
    }
}
