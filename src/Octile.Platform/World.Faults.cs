using Octile.Platform.Scene;
using Octile.Platform.Tweens;

namespace Octile.Platform;

/// <summary>What a world does when one of the game's callbacks throws.</summary>
public enum CallbackFaultPolicy
{
    /// <summary>The exception leaves the frame, as any exception would: tests fail loudly.</summary>
    Rethrow,

    /// <summary>
    /// The callback is abandoned, the error is logged (once for each distinct error) and the rest of
    /// the frame runs: every other component, routine, tween and the layout. The window plays on.
    /// </summary>
    LogAndContinue,
}

public sealed partial class World
{
    private const int MaxDistinctFaults = 256;
    private readonly HashSet<string> _faultsLogged = new(StringComparer.Ordinal);

    /// <summary>What a throwing callback does; set from the options, changeable at any time.</summary>
    public CallbackFaultPolicy CallbackFaults { get; set; }

    /// <summary>Callbacks that threw and were abandoned under <see cref="CallbackFaultPolicy.LogAndContinue"/>.</summary>
    public int CallbackFaultCount { get; private set; }

    /// <summary>The exception filter of every guarded callback: true means "catch it and go on".</summary>
    internal bool KeepsRunningAfterFaults => CallbackFaults == CallbackFaultPolicy.LogAndContinue;

    /// <summary>
    /// Logs a callback's exception with the component (or tween) it came from and its stack, once for
    /// each distinct error: the same fault thrown every frame writes one entry, not ninety a second.
    /// </summary>
    internal void ReportFault(Exception e, object? source, string callback)
    {
        CallbackFaultCount++;
        string where = Describe(source);
        string key = string.Concat(callback, "|", where, "|", e.GetType().FullName, "|", e.StackTrace);
        if (_faultsLogged.Count >= MaxDistinctFaults || !_faultsLogged.Add(key)) return;
        Log.Error($"The {callback} of {where} failed and was skipped: {e.GetType().FullName}: {e.Message}{Environment.NewLine}{e.StackTrace}");
    }

    private static string Describe(object? source) => source switch
    {
        Component c => $"{c.GetType().Name} on '{c.Owner?.Name}'",
        SceneObject o => $"'{o.Name}'",
        Tween t when t.Target is { } target and not Tween => $"a tween of {Describe(target)}",
        Tween => "a tween",
        null => "the world",
        _ => source.GetType().Name,
    };
}
