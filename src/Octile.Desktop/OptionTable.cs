using System.Text;

namespace Octile.Desktop;

/// <summary>
/// A command line's options, each declared once as a row: its name (and other spellings), the value
/// it takes (none for a switch), its line of help, whether the help shows it, and what reading it
/// does; beside them the rules between options. The parser, the help text and every message about
/// an option come from these rows, so an option is added by adding its row.
/// </summary>
/// <typeparam name="T">What the command line is read into.</typeparam>
internal sealed class OptionTable<T>(string unknownSuffix = "") where T : new()
{
    /// <summary>Reads a value as written on the command line; false when it is not one.</summary>
    public delegate bool Reader<TValue>(string text, out TValue value);

    /// <summary>Where each option's help starts, after its name and value.</summary>
    public const int HelpColumn = 26;

    private readonly List<OptionRow> _rows = [];
    private readonly List<(string Option, string[] With, string[] Without)> _rules = [];

    /// <summary>The options in the order of the help.</summary>
    public IReadOnlyList<OptionRow> Rows => _rows;

    /// <summary>An option without a value: given, <paramref name="set"/> runs.</summary>
    public OptionTable<T> Switch(string name, string help, Action<T> set, bool hidden = false, string[]? aliases = null) =>
        Add(new OptionRow(name, null, help, hidden, aliases ?? [], (t, _) => set(t)));

    /// <summary>An option whose value is taken as written (never empty: see <see cref="OptionReader.Value"/>).</summary>
    /// <param name="blank">When set, a value of spaces alone is refused as "NAME needs <paramref name="blank"/>".</param>
    public OptionTable<T> Text(string name, string value, string help, Action<T, string> set, string? blank = null, bool hidden = false) =>
        Add(new OptionRow(name, value, help, hidden, [], (t, v) =>
        {
            if (blank is not null && string.IsNullOrWhiteSpace(v)) throw new UsageException($"{name} needs {blank}");
            set(t, v!);
        }));

    /// <summary>An option whose value <paramref name="read"/> must accept; else "NAME wants <paramref name="wants"/>, not 'VALUE'".</summary>
    public OptionTable<T> Value<TValue>(string name, string value, string help, string wants, Reader<TValue> read, Action<T, TValue> set, bool hidden = false) =>
        Add(new OptionRow(name, value, help, hidden, [], (t, v) =>
        {
            if (!read(v!, out var x)) throw new UsageException($"{name} wants {wants}, not '{v}'");
            set(t, x);
        }));

    /// <summary>
    /// An option whose value may be left out (then <paramref name="set"/> is given null); a value
    /// written must be accepted by <paramref name="read"/>, else "NAME wants <paramref name="wants"/>, not 'VALUE'".
    /// The help shows the value in brackets.
    /// </summary>
    public OptionTable<T> Optional<TValue>(string name, string value, string help, string wants, Reader<TValue> read, Action<T, TValue?> set, bool hidden = false)
        where TValue : struct =>
        Add(new OptionRow(name, "[" + value + "]", help, hidden, [], (t, v) =>
        {
            if (v is null) { set(t, null); return; }
            if (!read(v, out var x)) throw new UsageException($"{name} wants {wants}, not '{v}'");
            set(t, x);
        }, OptionalValue: true));

    /// <summary>An option whose value is one of a few words; the help shows them as "a|b|c", a refusal as "a, b or c".</summary>
    public OptionTable<T> Choice<TValue>(string name, string help, (string Word, TValue Value)[] choices, Action<T, TValue> set, bool hidden = false)
    {
        var words = choices.Select(c => c.Word).ToArray();
        return Value(name, string.Join('|', words), help, OneOf(words),
            (string text, out TValue value) =>
            {
                foreach (var (word, v) in choices)
                    if (word == text) { value = v; return true; }
                value = default!;
                return false;
            }, set, hidden);
    }

    /// <summary>
    /// A rule between options: <paramref name="option"/>, when given, goes with every option of
    /// <paramref name="with"/> and none of <paramref name="without"/>; else "OPTION goes with ... and without ...".
    /// </summary>
    public OptionTable<T> Rule(string option, string[] with, string[]? without = null)
    {
        _rules.Add((option, with, without ?? []));
        return this;
    }

    /// <summary>Reads <paramref name="args"/>; the names of the options given, in their order, in <paramref name="given"/>.</summary>
    /// <exception cref="UsageException">An option nobody knows, a value missing or refused, a rule broken.</exception>
    public T Parse(string[] args, out IReadOnlyList<OptionRow> given)
    {
        var t = new T();
        var seen = new List<OptionRow>();
        var option = new OptionReader(args);
        while (option.MoveNext())
        {
            var row = Find(option.Name) ?? throw new UsageException($"unknown option '{option.Given}'{unknownSuffix}");
            if (row.Value is null)
            {
                if (option.HasInlineValue) throw new UsageException($"{row.Name} takes no value, not '{option.Given}'");
                row.Apply(t, null);
            }
            else
            {
                row.Apply(t, row.OptionalValue ? option.OptionalValue() : option.Value());
            }
            if (!seen.Contains(row)) seen.Add(row);
        }
        foreach (var (name, with, without) in _rules)
        {
            if (!seen.Any(r => r.Name == name)) continue;
            if (with.All(w => seen.Any(r => r.Name == w)) && !without.Any(w => seen.Any(r => r.Name == w))) continue;
            string message = with.Length == 0
                ? $"{name} and {string.Join(" and ", without)} do not go together"
                : $"{name} goes with {string.Join(" and ", with)}";
            if (with.Length > 0 && without.Length > 0) message += $" and without {string.Join(" and ", without)}";
            throw new UsageException(message);
        }
        given = seen;
        return t;
    }

    /// <summary>The help's lines for the options it shows, one row each, a row's further lines under its help.</summary>
    public string Help()
    {
        var s = new StringBuilder();
        foreach (var row in _rows)
        {
            if (row.Hidden) continue;
            string head = "  " + row.Name + (row.Value is null ? "" : " " + row.Value);
            s.Append(head.Length < HelpColumn ? head.PadRight(HelpColumn) : head + " ");
            s.Append(row.Help.Replace("\n", "\n" + new string(' ', HelpColumn), StringComparison.Ordinal)).Append('\n');
        }
        return s.ToString().TrimEnd('\n');
    }

    private OptionRow? Find(string name) =>
        _rows.FirstOrDefault(r => r.Name == name || r.Aliases.Contains(name));

    private OptionTable<T> Add(OptionRow row)
    {
        if (Find(row.Name) is not null || row.Aliases.Any(a => Find(a) is not null))
            throw new InvalidOperationException($"the option {row.Name} is declared twice");
        _rows.Add(row);
        return this;
    }

    /// <summary>"a", "a or b", "a, b or c".</summary>
    private static string OneOf(string[] words) =>
        words.Length < 2 ? string.Concat(words) : string.Join(", ", words[..^1]) + " or " + words[^1];

    /// <summary>
    /// One option: its name and other spellings, its value's placeholder in the help (null for a
    /// switch), its help (further lines after a line break), hidden from the help or not, what it
    /// does to what is read, and whether its value may be left out.
    /// </summary>
    public sealed record OptionRow(string Name, string? Value, string Help, bool Hidden, string[] Aliases, Action<T, string?> Apply, bool OptionalValue = false);
}
