namespace Octile.Platform.Resources;

/// <summary>
/// A file fetch in progress. It completes on a worker thread; the game polls <see cref="IsDone"/> once a
/// frame on the main thread and reads <see cref="Text"/> or <see cref="Error"/> after it turns true.
/// </summary>
public sealed class FetchOperation
{
    private readonly TaskCompletionSource _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private string? _text;
    private string? _error;
    private volatile bool _isDone;

    internal FetchOperation(string path)
    {
        Path = path;
    }

    /// <summary>The relative path that was asked for.</summary>
    public string Path { get; }

    /// <summary>True once the fetch has finished, either way. Set after <see cref="Text"/> and
    /// <see cref="Error"/> (a volatile write), so a reader that sees it true also sees them.</summary>
    public bool IsDone => _isDone;

    /// <summary>The file's text; null until done, and null when the fetch failed.</summary>
    public string? Text => _isDone ? _text : null;

    /// <summary>What went wrong, in words that name the path; null until done, and null on success.</summary>
    public string? Error => _isDone ? _error : null;

    public bool Succeeded => _isDone && _error is null;

    /// <summary>Completes when the fetch does; for code that can wait (tests, tools), never for the frame loop.</summary>
    public Task WhenDone => _completion.Task;

    /// <summary>An operation that is already finished: for tests and for scripted hosts.</summary>
    public static FetchOperation Completed(string? text, string? error)
    {
        var operation = new FetchOperation(string.Empty);
        operation.Complete(text, error);
        return operation;
    }

    internal void Complete(string? text, string? error)
    {
        if (_isDone) throw new InvalidOperationException("The fetch has already completed.");
        _text = error is null ? text : null;
        _error = error;
        _isDone = true; // volatile write: publishes the two fields above
        _completion.TrySetResult();
    }

    public override string ToString() =>
        !_isDone ? $"{Path}: pending" : _error is null ? $"{Path}: {_text?.Length ?? 0} chars" : $"{Path}: {_error}";
}
