using Octile.Platform.Logging;

namespace Octile.Platform.Resources;

/// <summary>
/// Fetches text files of the read-only data folder in the background (the tutorial boards, for example).
/// </summary>
/// <remarks>
/// Paths are relative to the root, with '/' or '\' between folders. A rooted path, or one whose ".." steps
/// climb above the root, is refused before the disk is touched, so a path that comes from outside cannot
/// reach other files. Failures complete the operation with an error text; nothing is thrown.
/// Reporting a failure is the caller's job (the tutorial loader writes its own error line), so the fetcher
/// logs no error itself: it only notes a refused path as an info line, on the calling thread, and the
/// worker thread never writes to the log, which keeps the log's order the same from run to run.
/// </remarks>
public sealed class DataFetcher(string readOnlyRoot, GameLog? log)
{
    private readonly object _gate = new();
    private int _pending;

    public string Root { get; } = Path.GetFullPath(readOnlyRoot);

    /// <summary>How a fetch reads its file, on the worker; a test makes it slow.</summary>
    internal Func<string, OutsideFileKind, OutsideRead> Read { get; set; } = OutsideFile.ReadText;

    /// <summary>Fetches begun and not yet finished.</summary>
    public int Pending => Volatile.Read(ref _pending);

    /// <summary>
    /// Waits until every fetch begun so far has finished, at most <paramref name="timeout"/>; true when
    /// none is left. For hosts whose clock is scripted (the headless host): the frames a test gives a
    /// fetch must not run out while a loaded machine has the worker thread wait.
    /// </summary>
    public bool WaitForPending(TimeSpan timeout)
    {
        if (Volatile.Read(ref _pending) == 0) return true;
        long end = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_gate)
        {
            while (_pending > 0)
            {
                long left = end - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(_gate, (int)Math.Min(left, int.MaxValue));
            }
        }
        return true;
    }

    /// <summary>
    /// Starts reading the file at <paramref name="relativePath"/> under the root, as a file of
    /// <paramref name="kind"/> (<see cref="OutsideFile"/>: a regular file, at most the kind's size).
    /// </summary>
    public FetchOperation Fetch(string relativePath, OutsideFileKind kind = OutsideFileKind.TutorialStep)
    {
        var operation = new FetchOperation(relativePath ?? string.Empty);
        var refusal = Check(relativePath);
        if (refusal is not null)
        {
            log?.Info(refusal);
            operation.Complete(null, refusal);
            return operation;
        }

        var fullPath = Path.GetFullPath(Path.Combine(Root, relativePath!.Replace('\\', '/')));
        Interlocked.Increment(ref _pending);
        _ = Task.Run(() =>
        {
            string? text = null, error = null;
            try
            {
                var read = Read(fullPath, kind);
                text = read.Text;
                if (!read.Succeeded)
                    error = read.Missing ? $"Missing data file: {fullPath}" : $"Unusable data file: {read.Problem}";
            }
            catch (Exception e)
            {
                // Whatever it is, the operation must finish, or the routine waiting on it waits forever.
                error = $"Data file {fullPath} could not be read: {e.GetType().Name}: {e.Message}";
            }

            try { operation.Complete(error is null ? text : null, error); }
            finally
            {
                lock (_gate)
                {
                    Interlocked.Decrement(ref _pending);
                    Monitor.PulseAll(_gate);
                }
            }
        });
        return operation;
    }

    /// <summary>Null when the path stays inside the root, else why it is refused. Looks at the text only.</summary>
    internal string? Check(string? relativePath)
    {
        if (string.IsNullOrWhiteSpace(relativePath)) return "Refused data path: empty";
        if (relativePath.Contains('\0')) return $"Refused data path: \"{Escape(relativePath)}\" contains a NUL character";
        var unified = relativePath.Replace('\\', '/');
        if (Path.IsPathRooted(relativePath) || unified.StartsWith('/') || (unified.Length >= 2 && unified[1] == ':'))
            return $"Refused data path: \"{relativePath}\" is not relative to the data folder";

        int depth = 0;
        foreach (var segment in unified.Split('/'))
        {
            if (segment == "..")
            {
                if (--depth < 0) return $"Refused data path: \"{relativePath}\" leaves the data folder";
            }
            else if (segment.Length > 0 && segment != ".")
            {
                depth++;
            }
        }

        // The textual walk above is the rule; this second look with the platform's own normalisation is a guard.
        var full = Path.GetFullPath(Path.Combine(Root, unified));
        var rootWithSeparator = Path.EndsInDirectorySeparator(Root) ? Root : Root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSeparator, StringComparison.Ordinal))
            return $"Refused data path: \"{relativePath}\" leaves the data folder";
        return null;
    }

    private static string Escape(string text) => text.Replace("\0", "\\0");
}
