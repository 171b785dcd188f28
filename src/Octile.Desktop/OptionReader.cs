namespace Octile.Desktop;

/// <summary>
/// Walks a command line's options in order, each written "--name value" or "--name=value", for the
/// game's own options and for <c>simulate</c>'s, so both read and refuse values the same way.
/// </summary>
internal sealed class OptionReader(string[] args)
{
    private int _index = -1;
    private string? _inline;

    /// <summary>The option's name, without an "=value" written onto it.</summary>
    public string Name { get; private set; } = "";

    /// <summary>The argument as it was given, for a message about an option nobody knows.</summary>
    public string Given => args[_index];

    /// <summary>True when the argument carries its value after an equals sign ("--name=value", "--name=").</summary>
    public bool HasInlineValue => _inline is not null;

    /// <summary>Moves to the next argument; false past the last.</summary>
    public bool MoveNext()
    {
        if (++_index >= args.Length) return false;
        string a = args[_index];
        int eq = a.IndexOf('=');
        if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2)
        {
            _inline = a[(eq + 1)..];
            Name = a[..eq];
        }
        else
        {
            _inline = null;
            Name = a;
        }
        return true;
    }

    /// <summary>The option's value: what follows its "=", else the next argument, which then is used up.</summary>
    /// <exception cref="UsageException">
    /// No value follows (the line ends, or another option comes), or the value is empty ("--name=",
    /// or an empty argument): no option of the game means anything by an empty file, folder or number.
    /// </exception>
    public string Value()
    {
        string v;
        if (_inline is not null) v = _inline;
        else if (_index + 1 >= args.Length || args[_index + 1].StartsWith("--", StringComparison.Ordinal))
            throw new UsageException($"{Name} needs a value");
        else v = args[++_index];
        if (v.Length == 0) throw new UsageException($"{Name} needs a value, not an empty one");
        return v;
    }

    /// <summary>A value that may be left out: what follows its "=", else the next argument unless it is another option; null when there is none.</summary>
    public string? OptionalValue()
    {
        if (_inline is not null) return _inline.Length == 0 ? throw new UsageException($"{Name} needs a value, not an empty one") : _inline;
        if (_index + 1 >= args.Length || args[_index + 1].StartsWith("--", StringComparison.Ordinal)) return null;
        return args[++_index];
    }
}
