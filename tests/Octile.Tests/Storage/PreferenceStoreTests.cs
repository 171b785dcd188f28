/*
 * Exercises PreferenceStore against real files in a temporary folder: typed values and defaults,
 * the exact text on the disk, the backup, and recovery from damaged, leftover or blocked files.
 * Most tests set values through one store, flush it, and open a second store on the same path to
 * see what reached the disk. Open passes the shared lists as log callbacks, so a test can also
 * check how many errors were reported and which paths they name. The files beside the main one are
 * reached through the store's BackupPath, TempPath and CorruptPath.
 */
using Octile.Platform.Storage;

namespace Octile.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder _folder = new("octile-prefs");
    /// <summary>
    /// Stores opened in one test report into the same list, so a count covers them together. xUnit
    /// makes a new instance of the class for each test, so the list starts empty.
    /// </summary>
    private readonly List<string> _errors = new();
    private readonly List<string> _infos = new();

    public void Dispose() => _folder.Dispose();

    private string PrefsPath => _folder.File("prefs.json");

    /// <summary>
    /// Each call builds a new store that loads the file as it is now, much like a restart of the
    /// program.
    /// </summary>
    private PreferenceStore Open(string? path = null) => new(path ?? PrefsPath, _errors.Add, _infos.Add);

    [Fact]
    public void Ints_and_strings_survive_a_flush_and_a_new_instance_whatever_their_text()
    {
        // These texts would break a writer that failed to escape quotes, backslashes or control
        // characters, or a reader that took an empty key or value for a missing one.
        var tricky = new Dictionary<string, string>
        {
            ["blocks"] = "{\"blocks\":[{\"location\":{\"X\":0,\"Y\":0},\"mark\":9}]}",
            ["quotes \" and \\ backslashes"] = "line\nbreak\ttab\r\u0000nul",
            [""] = "empty key",
            ["ünïcødé ключ 鍵"] = "emoji 🎲 and ß",
            ["empty value"] = "",
            ["{\"ints\":{}}"] = "looks like the file itself",
        };

        var store = Open();
        store.SetInt("score", 120);
        store.SetInt("negative", int.MinValue);
        store.SetInt("max", int.MaxValue);
        foreach (var (key, value) in tricky) store.SetString(key, value);
        Assert.True(store.Flush());

        var reloaded = Open();
        Assert.Equal(120, reloaded.GetInt("score"));
        Assert.Equal(int.MinValue, reloaded.GetInt("negative"));
        Assert.Equal(int.MaxValue, reloaded.GetInt("max"));
        // The default "absent" tells a lost key from a stored empty text, which would look the
        // same with the default "".
        foreach (var (key, value) in tricky) Assert.Equal(value, reloaded.GetString(key, "absent"));
        Assert.Empty(_errors);
    }

    [Fact]
    public void An_unpaired_surrogate_is_stored_as_a_replacement_character_instead_of_failing_the_flush()
    {
        var store = Open();
        // The key ends in a high surrogate without its partner and the value holds a lone low one.
        // Neither can be encoded as UTF-8, so each comes back as U+FFFD, and the key must then be
        // looked up in its changed form.
        store.SetString("half \uD83C", "x\uDC00y");
        Assert.True(store.Flush());

        var reloaded = Open();
        Assert.Equal("x\uFFFDy", reloaded.GetString("half \uFFFD"));
        Assert.Empty(_errors);
    }

    [Fact]
    public void Absent_keys_give_defaults_and_delete_removes_keys_of_either_kind()
    {
        var store = Open();
        Assert.Equal(0, store.GetInt("level"));
        Assert.Equal(1, store.GetInt("level", 1));
        Assert.Equal("", store.GetString("blocks"));
        Assert.Equal("null", store.GetString("blocks", "null"));
        Assert.False(store.HasKey("level"));

        store.SetInt("level", 3);
        store.SetString("blocks", "text");
        store.SetInt("zero", 0);
        Assert.True(store.HasKey("level") && store.HasKey("blocks") && store.HasKey("zero"));
        // A stored zero is a value like any other: the default 5 must not replace it.
        Assert.Equal(0, store.GetInt("zero", 5));

        store.DeleteKey("level");
        store.DeleteKey("blocks");
        // Deleting an unknown key must do nothing rather than throw.
        store.DeleteKey("never there");
        Assert.False(store.HasKey("level") || store.HasKey("blocks"));
        Assert.Equal(1, store.GetInt("level", 1));
        Assert.Equal("null", store.GetString("blocks", "null"));

        store.DeleteAll();
        Assert.False(store.HasKey("zero"));
        store.Flush();
        // DeleteAll reaches the disk only with the flush, so a new store has to confirm it.
        Assert.False(Open().HasKey("zero"));
    }

    [Fact]
    public void A_key_read_as_the_other_kind_gives_the_default_and_setting_a_kind_replaces_the_other()
    {
        var store = Open();
        store.SetInt("sound", 1);
        store.SetString("blocks", "42");
        Assert.Equal("dflt", store.GetString("sound", "dflt"));
        // The text "42" is not converted to a number; the kind under which a key was set decides.
        Assert.Equal(-7, store.GetInt("blocks", -7));

        store.SetString("sound", "on");
        // Setting the text removed the int of the same key, so the int read falls back to 9.
        Assert.Equal(9, store.GetInt("sound", 9));
        Assert.Equal("on", store.GetString("sound"));
        store.Flush();

        var reloaded = Open();
        // Repeated after a reload because ints and strings are separate objects in the file, and a
        // key left in both would show up only here.
        Assert.Equal(9, reloaded.GetInt("sound", 9));
        Assert.Equal("on", reloaded.GetString("sound"));
        Assert.Equal(-7, reloaded.GetInt("blocks", -7));
    }

    [Fact]
    public void Sets_stay_in_memory_until_the_flush()
    {
        var store = Open();
        store.SetInt("score", 5);
        store.Flush();
        store.SetInt("score", 6);
        store.SetString("extra", "x");

        // The second store sees only the file, which still holds the 5 of the first flush and no
        // "extra".
        var other = Open();
        Assert.Equal(5, other.GetInt("score"));
        Assert.False(other.HasKey("extra"));

        store.Flush();
        Assert.Equal(6, Open().GetInt("score"));
    }

    [Fact]
    public void The_file_holds_exactly_the_compact_escaped_text_of_the_store_also_after_a_longer_one()
    {
        // The writer's buffer is kept from flush to flush: a shorter store after a longer one must
        // leave nothing of the longer one behind, and the text stays the one earlier builds wrote.
        var store = Open();
        store.SetInt("score", 120);
        store.SetInt("saved", 1);
        store.SetInt("neg", int.MinValue);
        store.SetString("blocks", "{\"blocks\":[{\"location\":{\"X\":0,\"Y\":0},\"mark\":9}]}");
        store.SetString("ünï <&> 🎲", "line\nbreak\ttab\u0000 'q' \uD83C");
        // This entry makes the first text far longer than the second. Being the last one added, it
        // can be deleted without changing the order of the others.
        store.SetString("long", new string('x', 20000));
        Assert.True(store.Flush());
        string first = File.ReadAllText(PrefsPath);

        store.DeleteKey("long");
        Assert.True(store.Flush());
        const string expected =
            "{\"ints\":{\"score\":120,\"saved\":1,\"neg\":-2147483648},\"strings\":{" +
            "\"blocks\":\"{\\u0022blocks\\u0022:[{\\u0022location\\u0022:{\\u0022X\\u0022:0,\\u0022Y\\u0022:0},\\u0022mark\\u0022:9}]}\"," +
            "\"\\u00FCn\\u00EF \\u003C\\u0026\\u003E \\uD83C\\uDFB2\":\"line\\nbreak\\ttab\\u0000 \\u0027q\\u0027 \\uFFFD\"}}";
        Assert.Equal(expected, File.ReadAllText(PrefsPath));
        // Cuts the two closing braces off the shorter text, appends the long entry and closes it
        // again, which gives the first flush's text.
        Assert.Equal(expected[..^2] + ",\"long\":\"" + new string('x', 20000) + "\"}}", first);
        // The backup is the replaced file character for character, not a new rendering of the
        // current values.
        Assert.Equal(first, File.ReadAllText(store.BackupPath));
    }

    [Fact]
    public void A_flush_keeps_the_previous_file_as_the_backup_and_leaves_no_temporary_file()
    {
        var store = Open();
        store.SetInt("score", 1);
        store.Flush();
        // The first flush replaces nothing, so there is no backup yet.
        Assert.False(File.Exists(store.BackupPath));

        store.SetInt("score", 2);
        store.Flush();
        store.SetInt("score", 3);
        store.Flush();

        Assert.Equal(3, Open().GetInt("score"));
        // Only one generation is kept: after flushes of 1, 2 and 3 the backup holds 2, and 1 is
        // gone.
        Assert.Equal(2, Open(store.BackupPath).GetInt("score"));
        Assert.False(File.Exists(store.TempPath));
    }

    [Fact]
    public void The_flush_creates_a_missing_folder()
    {
        // Two levels are missing, so creating just the last folder would not be enough.
        var path = Path.Combine(_folder.Path, "a", "b", "prefs.json");
        var store = Open(path);
        store.SetInt("tutorial", 2);
        Assert.True(store.Flush());
        Assert.Equal(2, Open(path).GetInt("tutorial"));
    }

    /// <summary>
    /// Some rows are not JSON at all, others are valid JSON of the wrong shape. 4294967296 is 2 to
    /// the power of 32, beyond the range of an int. Both damage theories use these rows, so a new
    /// one must hold for a start with a backup and without.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "garbage bytes", [0xFF, 0xFE, 0x00, 0x81, 0x13, 0x37, 0xC3, 0x28] },
        { "truncated JSON", "{\"ints\":{\"score\":12},\"strings\":{\"blocks\":\"{\\\"bl"u8.ToArray() },
        { "empty file", [] },
        { "an array", "[1,2,3]"u8.ToArray() },
        { "ints not an object", "{\"ints\":[1],\"strings\":{}}"u8.ToArray() },
        { "a fractional int", "{\"ints\":{\"score\":1.5},\"strings\":{}}"u8.ToArray() },
        { "an int too large", "{\"ints\":{\"score\":4294967296},\"strings\":{}}"u8.ToArray() },
        { "a string that is a number", "{\"ints\":{},\"strings\":{\"blocks\":3}}"u8.ToArray() },
        { "no strings member", "{\"ints\":{\"score\":3}}"u8.ToArray() },
        { "deep nesting", System.Text.Encoding.UTF8.GetBytes(new string('[', 5000)) },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_set_aside_logged_and_the_store_starts_from_defaults(string kind, byte[] content)
    {
        File.WriteAllBytes(PrefsPath, content);

        var store = Open();

        // A damaged file is refused as a whole: the row without a strings member has a readable
        // score of 3, yet the key must be absent.
        Assert.False(store.HasKey("score"), kind);
        Assert.Equal(1, store.GetInt("level", 1));
        // The damaged bytes are kept unchanged under the other name, and the original name becomes
        // free for the next flush.
        Assert.Equal(content, File.ReadAllBytes(store.CorruptPath));
        Assert.False(File.Exists(PrefsPath));
        var error = Assert.Single(_errors);
        Assert.Contains(PrefsPath, error);
        Assert.Contains(store.CorruptPath, error);

        // The store works normally afterwards.
        store.SetInt("score", 8);
        Assert.True(store.Flush());
        Assert.Equal(8, Open().GetInt("score"));
        // Still the one error from the first load: neither the flush nor the new store added
        // another.
        Assert.Single(_errors);
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_falls_back_to_a_backup_that_parses_and_writes_it_back(string kind, byte[] content)
    {
        // Two flushes are needed, because the first one leaves no backup to fall back to.
        var writer = Open();
        writer.SetInt("score", 40);
        writer.SetString("blocks", "saved board");
        writer.Flush();
        writer.SetInt("score", 41);
        writer.Flush(); // the backup now holds 40
        File.WriteAllBytes(PrefsPath, content);

        var store = Open();

        // The backup is one flush behind, so 40 returns and the later 41 is lost.
        Assert.Equal(40, store.GetInt("score"));
        Assert.Equal("saved board", store.GetString("blocks"));
        Assert.Single(_errors);
        Assert.Contains(store.CorruptPath, _errors[0]);
        Assert.Equal(content, File.ReadAllBytes(store.CorruptPath));

        // The recovered values are the real file again, so the next start finds them without any error.
        _errors.Clear();
        Assert.Equal(40, Open().GetInt("score"));
        Assert.True(_errors.Count == 0, kind);
    }

    [Fact]
    public void A_damaged_file_with_a_damaged_backup_starts_from_defaults()
    {
        File.WriteAllText(PrefsPath, "{\"ints\":");
        File.WriteAllText(PrefsPath + ".bak", "also broken");

        var store = Open();

        Assert.False(store.HasKey("score"));
        // One damaged load gives one error even when the backup fails too, and the broken backup
        // stays in its place untouched.
        Assert.Single(_errors);
        Assert.Equal("also broken", File.ReadAllText(PrefsPath + ".bak"));
    }

    [Fact]
    public void A_newer_damaged_file_replaces_an_older_one_set_aside()
    {
        File.WriteAllText(PrefsPath + ".corrupt", "old damage");
        File.WriteAllText(PrefsPath, "new damage");

        Open();

        // The target name is already taken here, so setting a file aside has to overwrite; the
        // newest damage is what remains.
        Assert.Equal("new damage", File.ReadAllText(PrefsPath + ".corrupt"));
    }

    [Fact]
    public void A_leftover_temporary_file_of_an_interrupted_flush_is_ignored_and_deleted()
    {
        var writer = Open();
        writer.SetInt("score", 10);
        writer.Flush();
        // The different score of 99 would reveal a store that read the temporary file. The text is
        // cut off as if the write had stopped halfway.
        File.WriteAllText(writer.TempPath, "{\"ints\":{\"score\":99},\"str");

        var store = Open();

        Assert.Equal(10, store.GetInt("score"));
        Assert.False(File.Exists(store.TempPath));
        // The main file is intact, so the leftover is no error and must not be reported as one.
        Assert.Empty(_errors);
    }

    /// <summary>
    /// The first place makes it impossible to create the folder, the second has a folder sitting
    /// where the file should go, so the flush fails at different steps.
    /// </summary>
    public static TheoryData<string> UnwritablePlaces => new() { "folder is a file", "file is a folder" };

    [Theory]
    [MemberData(nameof(UnwritablePlaces))]
    public void A_failing_flush_is_logged_does_not_throw_and_keeps_the_values(string kind)
    {
        string path;
        if (kind == "folder is a file")
        {
            File.WriteAllText(_folder.File("blocker"), "a file where the folder should be");
            path = Path.Combine(_folder.File("blocker"), "prefs.json");
        }
        else
        {
            path = PrefsPath;
            Directory.CreateDirectory(path);
        }

        var store = Open(path);
        _errors.Clear(); // a folder in the file's place is already reported by the load
        store.SetInt("score", 77);
        store.SetString("blocks", "board");

        // Failure is told by the return value and the log, so callers that ignore the result carry
        // on.
        Assert.False(store.Flush());

        var error = Assert.Single(_errors);
        Assert.Contains(path, error);
        Assert.Equal(77, store.GetInt("score"));
        Assert.Equal("board", store.GetString("blocks"));

        // Once the obstacle is gone the next flush writes everything.
        if (kind == "folder is a file") File.Delete(_folder.File("blocker"));
        else Directory.Delete(path);
        // Nothing is set again before this flush, so the failed one must have left its changes
        // waiting to be written.
        Assert.True(store.Flush());
        Assert.Equal(77, Open(path).GetInt("score"));
    }
}
