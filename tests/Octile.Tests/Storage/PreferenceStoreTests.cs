/*
 * Runs a PreferenceStore against real files in a temporary folder and checks what it keeps in
 * memory, what it writes and what it reports. The usual path is to open a store, set values,
 * flush, then open a second store on the same path, which plays the next start of the program and
 * sees only what reached the disk. Other tests first put damaged, linked or special files in place
 * and check what loading makes of them. The stores opened through the shared helper log into two
 * lists, so a test that expects a quiet reload after an earlier error clears the error list first.
 */
using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Octile.Platform.Storage;

namespace Octile.Tests.Storage;

/// <summary>
/// xUnit creates a new instance for each test case, so the folder and both log lists start fresh
/// for every row of a theory, and Dispose removes the folder afterwards. Within one test they are
/// shared by the stores it opens.
/// </summary>
public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder _folder = new("octile-prefs");
    /// <summary>
    /// Collects errors from all stores a test opens through Open, not from one store.
    /// Assert.Single(_errors) after a reload therefore also proves that the reload added nothing.
    /// </summary>
    private readonly List<string> _errors = new();
    private readonly List<string> _infos = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Tests put files beside this path by adding ".bak" or ".corrupt" when they need them before a
    /// store exists; afterwards they ask the store for BackupPath, CorruptPath or TempPath.
    /// </summary>
    private string PrefsPath => _folder.File("prefs.json");

    /// <summary>
    /// Constructing the store already loads the file, along with any recovery, so some tests call
    /// this only for its effect on the disk. Passing store.BackupPath reads the backup as if it
    /// were a store of its own.
    /// </summary>
    private PreferenceStore Open(string? path = null) => new(path ?? PrefsPath, _errors.Add, _infos.Add);

    [Fact]
    public void Ints_and_strings_survive_a_flush_and_a_new_instance_whatever_their_text()
    {
        // Each entry aims at a way text can break the file: JSON inside a value, quotes and
        // backslashes in a key, control characters including NUL, an empty key, characters outside
        // ASCII, and a key that looks like the file's own structure.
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
        // The two ends of the 32-bit range must come back exactly, which a detour through a
        // narrower or rounded number would not give.
        store.SetInt("negative", int.MinValue);
        store.SetInt("max", int.MaxValue);
        foreach (var (key, value) in tricky) store.SetString(key, value);
        Assert.True(store.Flush());

        var reloaded = Open();
        Assert.Equal(120, reloaded.GetInt("score"));
        Assert.Equal(int.MinValue, reloaded.GetInt("negative"));
        Assert.Equal(int.MaxValue, reloaded.GetInt("max"));
        // The fallback "absent" makes a lost key visible: with the default fallback of "", the
        // entry whose value is empty would pass even if it had not been stored.
        foreach (var (key, value) in tricky) Assert.Equal(value, reloaded.GetString(key, "absent"));
        Assert.Empty(_errors);
    }

    [Fact]
    public void An_unpaired_surrogate_is_stored_as_a_replacement_character_instead_of_failing_the_flush()
    {
        var store = Open();
        // The key ends in a high surrogate with no low one after it, and the value holds a low
        // surrogate with no high one before it. Neither can be encoded as UTF-8, so each turns
        // into one U+FFFD, in keys as well as values.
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
        // A stored 0 is not the same as an absent key: the fallback 5 must not be used here,
        // although 0 is also what GetInt gives for an absent key when no fallback is passed.
        Assert.Equal(0, store.GetInt("zero", 5));

        store.DeleteKey("level");
        store.DeleteKey("blocks");
        // Deleting a key that was not set must pass without an exception.
        store.DeleteKey("never there");
        Assert.False(store.HasKey("level") || store.HasKey("blocks"));
        Assert.Equal(1, store.GetInt("level", 1));
        Assert.Equal("null", store.GetString("blocks", "null"));

        store.DeleteAll();
        Assert.False(store.HasKey("zero"));
        store.Flush();
        Assert.False(Open().HasKey("zero"));
    }

    [Fact]
    public void A_key_read_as_the_other_kind_gives_the_default_and_setting_a_kind_replaces_the_other()
    {
        var store = Open();
        store.SetInt("sound", 1);
        store.SetString("blocks", "42");
        // Kinds are not converted into each other. The int 1 is not given out as "1", and the
        // string "42" is not parsed as 42, so both reads end at their fallbacks.
        Assert.Equal("dflt", store.GetString("sound", "dflt"));
        Assert.Equal(-7, store.GetInt("blocks", -7));

        store.SetString("sound", "on");
        Assert.Equal(9, store.GetInt("sound", 9));
        Assert.Equal("on", store.GetString("sound"));
        // The reload shows that the replaced int is gone from the file too. Had it been written
        // beside the string, loading would prefer the int, as another test here requires, and
        // "sound" would no longer read as "on".
        store.Flush();

        var reloaded = Open();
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

        // A second store on the same path sees the state of the last flush: score 5, without the
        // later 6 and without "extra". After the next flush a new instance reads 6.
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
        // Set last, so it is the last member of the strings object, and long enough that any
        // leftover in a reused buffer would show in the shorter file written after it.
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
        // The first text is rebuilt from the second: cutting the last two characters removes the
        // braces that close "strings" and the root, then the long member is appended and both are
        // closed again.
        Assert.Equal(expected[..^2] + ",\"long\":\"" + new string('x', 20000) + "\"}}", first);
        // The second flush must have turned the first file into the backup byte for byte,
        // including the long member that the store had already dropped.
        Assert.Equal(first, File.ReadAllText(store.BackupPath));
    }

    [Fact]
    public void A_flush_keeps_the_previous_file_as_the_backup_and_leaves_no_temporary_file()
    {
        var store = Open();
        store.SetInt("score", 1);
        store.Flush();
        // The first flush has no earlier file to keep, so no backup may appear yet.
        Assert.False(File.Exists(store.BackupPath));

        store.SetInt("score", 2);
        store.Flush();
        store.SetInt("score", 3);
        store.Flush();

        Assert.Equal(3, Open().GetInt("score"));
        // One generation is kept: after flushes of 1, 2 and 3 the file holds 3 and the backup 2,
        // while the 1 is gone.
        Assert.Equal(2, Open(store.BackupPath).GetInt("score"));
        Assert.False(File.Exists(store.TempPath));
    }

    [Fact]
    public void The_flush_creates_a_missing_folder()
    {
        // Two levels are missing, "a" and "b" inside it, so creating only the direct parent would
        // not be enough.
        var path = Path.Combine(_folder.Path, "a", "b", "prefs.json");
        var store = Open(path);
        store.SetInt("tutorial", 2);
        Assert.True(store.Flush());
        Assert.Equal(2, Open(path).GetInt("tutorial"));
    }

    /// <summary>
    /// Contents that fail as a whole because they are not exactly one JSON object. Some hold a
    /// readable score, such as the 12 in the truncated text or the 3 in the first of two objects,
    /// and it must not be salvaged. "null", the array and the string are valid JSON with the wrong
    /// root. The 5000 opening brackets go far past the default depth limit of System.Text.Json, 64,
    /// and must end as an ordinary damaged file.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "garbage bytes", [0xFF, 0xFE, 0x00, 0x81, 0x13, 0x37, 0xC3, 0x28] },
        { "truncated JSON", "{\"ints\":{\"score\":12},\"strings\":{\"blocks\":\"{\\\"bl"u8.ToArray() },
        { "empty file", [] },
        { "an array", "[1,2,3]"u8.ToArray() },
        { "a string", "\"ints\""u8.ToArray() },
        { "null", "null"u8.ToArray() },
        { "two objects", "{\"ints\":{\"score\":3}}{\"ints\":{}}"u8.ToArray() },
        { "deep nesting", System.Text.Encoding.UTF8.GetBytes(new string('[', 5000)) },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_set_aside_logged_and_the_store_starts_from_defaults(string kind, byte[] content)
    {
        File.WriteAllBytes(PrefsPath, content);

        var store = Open();

        // For the rows that contain a score this proves that nothing read before the damage was
        // found is kept. The row's name is passed along only to appear in a failure message.
        Assert.False(store.HasKey("score"), kind);
        Assert.Equal(1, store.GetInt("level", 1));
        Assert.Equal(content, File.ReadAllBytes(store.CorruptPath));
        // The damaged file is moved, not copied: its exact bytes are at CorruptPath and its old
        // place stays empty until the next flush, since there is no backup to restore from.
        Assert.False(File.Exists(PrefsPath));
        var error = Assert.Single(_errors);
        Assert.Contains(PrefsPath, error);
        Assert.Contains(store.CorruptPath, error);

        // The store works normally afterwards.
        store.SetInt("score", 8);
        Assert.True(store.Flush());
        Assert.Equal(8, Open().GetInt("score"));
        // Still the one error from the first load, so neither the flush nor the second load
        // reported anything.
        Assert.Single(_errors);
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_falls_back_to_a_backup_that_parses_and_writes_it_back(string kind, byte[] content)
    {
        var writer = Open();
        writer.SetInt("score", 40);
        writer.SetString("blocks", "saved board");
        writer.Flush();
        writer.SetInt("score", 41);
        writer.Flush(); // the backup now holds 40
        // Only the main file is damaged. The backup still holds the state of the first flush,
        // score 40 and the board, which is why 40 and not 41 is expected below.
        File.WriteAllBytes(PrefsPath, content);

        var store = Open();

        Assert.Equal(40, store.GetInt("score"));
        Assert.Equal("saved board", store.GetString("blocks"));
        Assert.Single(_errors);
        Assert.Contains(store.CorruptPath, _errors[0]);
        // Falling back to the backup does not discard the damaged file; it is set aside with its
        // bytes unchanged, just as when there is no backup.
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
        // One error covers both damaged files, and the broken backup stays where it is with its
        // text untouched.
        Assert.Single(_errors);
        Assert.Equal("also broken", File.ReadAllText(PrefsPath + ".bak"));
    }

    [Fact]
    public void A_newer_damaged_file_replaces_an_older_one_set_aside()
    {
        File.WriteAllText(PrefsPath + ".corrupt", "old damage");
        File.WriteAllText(PrefsPath, "new damage");

        // The load alone sets the file aside, so the instance is not needed. The older ".corrupt"
        // file must not stop the move, and the newer damage takes its place.
        Open();

        Assert.Equal("new damage", File.ReadAllText(PrefsPath + ".corrupt"));
    }

    [Fact]
    public void A_leftover_temporary_file_of_an_interrupted_flush_is_ignored_and_deleted()
    {
        var writer = Open();
        writer.SetInt("score", 10);
        writer.Flush();
        // Imitates a flush that stopped halfway: a cut-off text with a different score, 99, under
        // the name the store itself would use. Reading 10 below shows that the finished file
        // counts and the partial one does not.
        File.WriteAllText(writer.TempPath, "{\"ints\":{\"score\":99},\"str");

        var store = Open();

        Assert.Equal(10, store.GetInt("score"));
        Assert.False(File.Exists(store.TempPath));
        Assert.Empty(_errors);
    }

    /// <summary>
    /// Two obstacles that need no special rights: a regular file where the parent folder should be,
    /// so the folder cannot be created, and a folder under the file's own name, so the file cannot
    /// be put in place.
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

        // The failure is told through the return value and one logged error that names the path,
        // not through an exception. The values stay in memory, which is what lets a later flush
        // succeed with nothing set again.
        Assert.False(store.Flush());

        var error = Assert.Single(_errors);
        Assert.Contains(path, error);
        Assert.Equal(77, store.GetInt("score"));
        Assert.Equal("board", store.GetString("blocks"));

        // Once the obstacle is gone the next flush writes everything.
        if (kind == "folder is a file") File.Delete(_folder.File("blocker"));
        else Directory.Delete(path);
        Assert.True(store.Flush());
        Assert.Equal(77, Open(path).GetInt("score"));
    }

    // Every damaged-member case keeps these two: the best score of a long-played store and a stored board.
    private const int Best = 21539;

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    // "\u00C3\u0028" is the two bytes C3 28 once written as Latin-1: a lead byte without its
    // continuation, which is not UTF-8.
    private static byte[] WithBadUtf8(string text) => Encoding.Latin1.GetBytes(text.Replace("BAD", "\u00C3\u0028"));

    /// <summary>Files of which one member or a few cannot be read, with the names the log must give.</summary>
    public static TheoryData<string, byte[], string[]> DamagedMembers => new()
    {
        { "an int that is a string", Utf8("""{"ints":{"score":21539,"sound":"5"},"strings":{"blocks":"board"}}"""), ["sound"] },
        { "a fractional int", Utf8("""{"ints":{"score":21539,"level":2.5},"strings":{"blocks":"board"}}"""), ["level"] },
        { "an int above 32 bits", Utf8("""{"ints":{"score":21539,"level":2147483648},"strings":{"blocks":"board"}}"""), ["level"] },
        { "an int below 32 bits", Utf8("""{"ints":{"level":-2147483649,"score":21539},"strings":{"blocks":"board"}}"""), ["level"] },
        { "an int that is an object", Utf8("""{"ints":{"score":21539,"level":{"level":2}},"strings":{"blocks":"board"}}"""), ["level"] },
        { "an int that is an array", Utf8("""{"ints":{"score":21539,"level":[2]},"strings":{"blocks":"board"}}"""), ["level"] },
        { "an int that is null", Utf8("""{"ints":{"score":21539,"level":null},"strings":{"blocks":"board"}}"""), ["level"] },
        { "an int that is a boolean", Utf8("""{"ints":{"sound":true,"score":21539},"strings":{"blocks":"board"}}"""), ["sound"] },
        { "a string that is a number", Utf8("""{"ints":{"score":21539},"strings":{"blocks":"board","containers":3}}"""), ["containers"] },
        { "a string that is null", Utf8("""{"ints":{"score":21539},"strings":{"containers":null,"blocks":"board"}}"""), ["containers"] },
        { "a string that is an object", Utf8("""{"ints":{"score":21539},"strings":{"blocks":"board","containers":{"name":"null","mark":9}}}"""), ["containers"] },
        { "a string that is an array", Utf8("""{"ints":{"score":21539},"strings":{"blocks":"board","containers":[{"name":"null","mark":9}]}}"""), ["containers"] },
        { "a string that is not UTF-8", WithBadUtf8("""{"ints":{"score":21539},"strings":{"blocks":"board","containers":"aBADb"}}"""), ["containers"] },
        { "two damaged ints", Utf8("""{"ints":{"sound":"5","score":21539,"level":2.5},"strings":{"blocks":"board"}}"""), ["sound", "level"] },
        { "a damaged copy of the score", Utf8("""{"ints":{"score":21539,"score":"x"},"strings":{"blocks":"board"}}"""), ["score"] },
        { "the score twice", Utf8("""{"ints":{"score":3,"score":21539},"strings":{"blocks":"board"}}"""), ["score"] },
        { "a second ints that is not an object", Utf8("""{"ints":{"score":21539},"strings":{"blocks":"board"},"ints":null}"""), ["ints"] },
        { "a second strings that is not an object", Utf8("""{"strings":7,"ints":{"score":21539},"strings":{"blocks":"board"}}"""), ["strings"] },
        { "ints twice", Utf8("""{"ints":{"level":4},"strings":{"blocks":"board"},"ints":{"score":21539}}"""), ["ints"] },
        { "a key of both kinds", Utf8("""{"ints":{"score":21539,"music":0},"strings":{"music":"on","blocks":"board"}}"""), ["music"] },
        { "an unknown member", Utf8("""{"ints":{"score":21539},"version":2,"strings":{"blocks":"board"}}"""), ["version"] },
    };

    /// <summary>
    /// Here the file parses as one object but some members are unusable, so only those are dropped.
    /// The third column lists the names the log must give. Each row still has to yield the best
    /// score and the board, which settles the duplicates: with score 3 then 21539 the later one
    /// wins, while with 21539 then "x" the readable one stays.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedMembers))]
    public void A_member_that_cannot_be_read_is_dropped_and_logged_and_the_rest_is_kept(string kind, byte[] content, string[] named)
    {
        File.WriteAllBytes(PrefsPath, content);

        var store = Open();

        Assert.Equal(Best, store.GetInt("score"));
        Assert.Equal("board", store.GetString("blocks"));
        // Nothing is set aside, because the file as a whole was readable; the only trace of the
        // dropped members is the single log entry.
        Assert.False(File.Exists(store.CorruptPath), kind);
        var error = Assert.Single(_errors);
        Assert.Contains(PrefsPath, error);
        // Names are searched for with their quotes, so "level" has to appear as a quoted name and
        // not merely as part of other wording.
        foreach (var name in named) Assert.Contains($"\"{name}\"", error);
        // A member that could not be read leaves its key at the default.
        if (named.Contains("sound")) Assert.Equal(1, store.GetInt("sound", 1));
        if (named.Contains("level")) Assert.Equal(1, store.GetInt("level", 1));
        if (named.Contains("containers")) Assert.Equal("null", store.GetString("containers", "null"));

        // The next flush writes a clean file that loads without a word.
        Assert.True(store.Flush());
        // The entry from the first load is cleared so that the empty list below speaks for the
        // reload alone: the flush has written the kept values without the members that caused it.
        _errors.Clear();
        var reloaded = Open();
        Assert.Equal(Best, reloaded.GetInt("score"));
        Assert.Empty(_errors);
    }

    [Fact]
    public void Of_members_of_both_kinds_under_one_key_the_int_is_kept()
    {
        File.WriteAllText(PrefsPath, """{"ints":{"music":0},"strings":{"music":"on"}}""");
        // The fallback 1 differs from the stored 0, so a result of 0 can only come from the int in
        // the file.
        Assert.Equal(0, Open().GetInt("music", 1));
        Assert.Equal(4, Open().GetInt("level", 4));
    }

    [Fact]
    public void Two_ints_objects_are_both_read()
    {
        // A repeated "ints" object adds to the first instead of replacing it: level comes from the
        // first object and score from the second.
        File.WriteAllText(PrefsPath, """{"ints":{"level":4},"strings":{},"ints":{"score":21539}}""");
        var store = Open();
        Assert.Equal(4, store.GetInt("level"));
        Assert.Equal(Best, store.GetInt("score"));
    }

    [Fact]
    public void Damaged_members_by_the_thousand_make_one_log_line_of_bounded_length()
    {
        var text = new StringBuilder("{\"ints\":{\"score\":21539");
        // Adds 5000 members, k0 to k4999, each a string where an int belongs, which makes more
        // than half a million characters. The log entry must stay under 2000 characters and still
        // give the number 5000, which is not part of any of these key names.
        for (int i = 0; i < 5000; i++) text.Append(",\"k").Append(i).Append("\":\"").Append(new string('v', 100)).Append('"');
        text.Append("},\"strings\":{}}");
        File.WriteAllText(PrefsPath, text.ToString());

        var store = Open();

        Assert.Equal(Best, store.GetInt("score"));
        var error = Assert.Single(_errors);
        Assert.True(error.Length < 2000, $"{error.Length} characters");
        Assert.Contains("5000", error);
    }

    /// <summary>
    /// A missing "ints" or "strings" is a normal state and not damage. The last two columns are
    /// what GetInt("tutorial") and GetString("blocks", "null") must return, so 0 and "null" stand
    /// for an absent key.
    /// </summary>
    public static TheoryData<string, string, int, string> StoresWithoutAMember => new()
    {
        { "the README's taught player", """{"ints":{"tutorial":3}}""", 3, "null" },
        { "strings alone", """{"strings":{"blocks":"board"}}""", 0, "board" },
        { "neither", "{}", 0, "null" },
        { "both, empty", """{"ints":{},"strings":{}}""", 0, "null" },
    };

    [Theory]
    [MemberData(nameof(StoresWithoutAMember))]
    public void A_store_without_one_of_its_members_is_read_as_it_is(string kind, string content, int tutorial, string blocks)
    {
        File.WriteAllText(PrefsPath, content);

        var store = Open();

        Assert.Equal(tutorial, store.GetInt("tutorial"));
        Assert.Equal(blocks, store.GetString("blocks", "null"));
        Assert.True(_errors.Count == 0, $"{kind}: {string.Join(" | ", _errors)}");
        Assert.False(File.Exists(store.CorruptPath));
        // Loading alone must not rewrite the file, even when a member is missing; the text stays
        // as it was until a flush.
        Assert.Equal(content, File.ReadAllText(PrefsPath));
    }

    [Fact]
    public void A_missing_file_is_restored_from_a_good_backup_which_the_next_flushes_do_not_lose()
    {
        const string kept = """{"ints":{"score":21539,"tutorial":3},"strings":{"blocks":"board"}}""";
        // Only the backup exists, as after an interruption between moving the old file away and
        // putting the new one in place.
        File.WriteAllText(PrefsPath + ".bak", kept);

        var store = Open();

        Assert.Equal(Best, store.GetInt("score"));
        Assert.Equal(3, store.GetInt("tutorial"));
        Assert.Equal("board", store.GetString("blocks"));
        // A restore that succeeds is reported as information, in one message that names both the
        // backup and the restored file, and leaves the error list empty.
        Assert.Contains(_infos, l => l.Contains(store.BackupPath, StringComparison.Ordinal) && l.Contains(PrefsPath, StringComparison.Ordinal));
        Assert.Empty(_errors);
        // Written back at once: a crash before the first move still finds it.
        Assert.Equal(Best, Open().GetInt("score"));

        store.SetInt("level", 2);
        // Two flushes follow because each one pushes the previous file into the backup. If the
        // restored values had not become the main file, the good backup could be replaced by
        // something poorer; instead the best score is still in both files at the end.
        Assert.True(store.Flush());
        store.SetInt("level", 3);
        Assert.True(store.Flush());

        var reloaded = Open();
        Assert.Equal(Best, reloaded.GetInt("score"));
        Assert.Equal(3, reloaded.GetInt("level"));
        Assert.Equal(Best, Open(store.BackupPath).GetInt("score"));
    }

    [Fact]
    public void A_missing_file_with_a_damaged_backup_starts_from_defaults_and_says_so()
    {
        File.WriteAllText(PrefsPath + ".bak", "{\"ints\":{\"sco");

        var store = Open();

        Assert.False(store.HasKey("score"));
        var error = Assert.Single(_errors);
        // The error has to name the backup, since the main file does not exist and could not be
        // the cause.
        Assert.Contains(PrefsPath + ".bak", error);
    }

    /// <summary>
    /// The ways the store's path can lead elsewhere. In the last one the link points at a name that
    /// does not exist yet, so the first flush has to create the target.
    /// </summary>
    public static TheoryData<string> Links => new() { "absolute", "relative", "a link to a link", "to a file not made yet" };

    [SkippableTheory]
    [MemberData(nameof(Links))]
    public void A_linked_file_is_written_through_its_link_which_stays_a_link(string kind)
    {
        Skip.If(OperatingSystem.IsWindows(), "symbolic links need a privilege on Windows");
        string elsewhere = _folder.File("elsewhere");
        Directory.CreateDirectory(elsewhere);
        string target = Path.Combine(elsewhere, "real.json");
        if (kind != "to a file not made yet") File.WriteAllText(target, """{"ints":{"score":5},"strings":{}}""");
        switch (kind)
        {
            case "relative":
                // A relative target is resolved from the folder that holds the link, not from the
                // current directory, so following it naively would lead to the wrong place.
                File.CreateSymbolicLink(PrefsPath, Path.Combine("elsewhere", "real.json"));
                break;
            case "a link to a link":
                File.CreateSymbolicLink(_folder.File("middle.json"), target);
                File.CreateSymbolicLink(PrefsPath, _folder.File("middle.json"));
                break;
            default:
                File.CreateSymbolicLink(PrefsPath, target);
                break;
        }

        var store = Open();
        Assert.Equal(kind == "to a file not made yet" ? 0 : 5, store.GetInt("score"));
        store.SetInt("score", 6);
        // Flushing twice covers both situations behind the link: in the row without a target the
        // first flush creates it, and the second then has an existing file to replace.
        Assert.True(store.Flush());
        store.SetInt("score", 7);
        Assert.True(store.Flush());

        // LinkTarget is null for anything that is not a link. Renaming a temporary file over
        // PrefsPath would turn the link into a regular file and fail here, and the middle link of
        // a chain must survive in the same way.
        Assert.NotNull(new FileInfo(PrefsPath).LinkTarget);
        if (kind == "a link to a link") Assert.NotNull(new FileInfo(_folder.File("middle.json")).LinkTarget);
        Assert.Null(new FileInfo(target).LinkTarget);
        Assert.Equal(7, Open(target).GetInt("score"));
        Assert.Equal(7, Open().GetInt("score"));
        // Temporary files are looked for in both folders, beside the link and beside the target,
        // because either could have been used for the write.
        Assert.Empty(Directory.GetFiles(elsewhere, "*.tmp"));
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.tmp"));
        Assert.Empty(_errors);
    }

    [SkippableFact]
    public void A_linked_file_that_is_damaged_is_kept_aside_and_the_link_stays()
    {
        Skip.If(OperatingSystem.IsWindows(), "symbolic links need a privilege on Windows");
        string target = _folder.File("real.json");
        File.WriteAllText(target, "{\"ints\":");
        File.CreateSymbolicLink(PrefsPath, target);

        var store = Open();
        // What is set aside is the damaged text from the target and not the link, so the later
        // flush can still go through the link and leave the 9 in the target.
        Assert.Equal("{\"ints\":", File.ReadAllText(store.CorruptPath));
        store.SetInt("score", 9);
        Assert.True(store.Flush());

        Assert.NotNull(new FileInfo(PrefsPath).LinkTarget);
        Assert.Equal(9, Open(target).GetInt("score"));
    }

    /// <summary>
    /// Returns 0 on success, which the caller asserts. It is called only in the device case, after
    /// the checks for Linux and for root.
    /// </summary>
    [DllImport("libc", EntryPoint = "mknod", SetLastError = true)]
    private static extern int MakeNode(string path, uint mode, ulong device);

    /// <summary>
    /// The store's file, or the target of its link, is something that is no file: a named pipe would
    /// block the read for ever, a device (a private copy of /dev/zero's node, so that nothing of the
    /// machine's is at stake) would be read without end, and writing "through the link" would put a
    /// temporary file beside the device and rename it over the device. The store starts from defaults at
    /// once, writes a regular file in place of the link, and leaves the node as it was.
    /// </summary>
    [SkippableTheory]
    [InlineData("a named pipe")]
    [InlineData("a link to a named pipe")]
    [InlineData("a link to a device")]
    public void A_store_that_is_a_pipe_or_a_link_to_a_device_is_never_read_nor_written_through(string kind)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "named pipes and device nodes are made with Linux's calls here");
        string node = _folder.File("node");
        if (kind == "a link to a device")
        {
            Skip.IfNot(Environment.UserName == "root", "a device node is made only by root");
            Assert.Equal(0, MakeNode(node, 0x2000 | 0x1B6, (1UL << 8) | 5)); // a character device, major 1, minor 5
        }
        else
        {
            // For a plain pipe the node is the store's own path; in the linked rows it is a
            // separate "node" file that PrefsPath then points to.
            NamedPipe.Make(kind == "a named pipe" ? PrefsPath : node, 0x1B6);
        }
        if (kind != "a named pipe") File.CreateSymbolicLink(PrefsPath, node);

        // Open and flush run on another thread because a wrong read would block on the pipe or go
        // on without end. The timed wait turns that into a failed assertion instead of a test run
        // that hangs.
        var opened = Task.Run(() =>
        {
            var store = Open();
            store.SetInt("score", 12);
            return store.Flush();
        });
        Assert.True(opened.Wait(TimeSpan.FromSeconds(60)), $"the store did not come back from {kind}");
        Assert.True(opened.Result);

        // Unlike a link to a regular file, this link must be gone: the flush puts a real file in
        // its place, which the next line reads back.
        Assert.Null(new FileInfo(PrefsPath).LinkTarget);
        Assert.Equal(12, Open().GetInt("score"));
        if (kind != "a named pipe")
        {
            // The node is where it was, and nothing was written beside it.
            var names = Directory.GetFileSystemEntries(_folder.Path).Select(Path.GetFileName).ToList();
            Assert.Contains("node", names);
            var expected = kind == "a link to a device" ? Octile.Platform.Resources.OutsideFile.FileType.Device : Octile.Platform.Resources.OutsideFile.FileType.Fifo;
            Assert.Equal(expected, Octile.Platform.Resources.OutsideFile.TypeOf(node, out _, out _));
            // A name starting with "node." would be a temporary, backup or set-aside file made
            // beside the link's target, meaning the store had followed the link for writing.
            Assert.DoesNotContain(names, n => n!.StartsWith("node.", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Two_threads_flushing_one_store_throw_nothing_and_a_reader_never_finds_a_torn_file()
    {
        // Each thread sets a value that says whether it is whole (its round at both ends, a length
        // that follows from the round) and flushes; a third reads the file as a new start would.
        var store = Open();
        const int Rounds = 300;
        var failures = new ConcurrentQueue<string>();
        // Only the reader thread changes this, and the test reads it after Join, so it needs no
        // interlocked access, unlike writersLeft, which both writers decrement while the reader
        // polls it.
        int reads = 0;
        int writersLeft = 2;
        // Round 2 gives "2:", then 500 + 122 = 622 times x, then ":2". Because the text follows
        // from the round alone, the reader can rebuild the expected value from the leading number
        // and detect a cut or mixed one. The changing length makes successive files differ in
        // size.
        static string Value(int round) => $"{round}:" + new string('x', 500 + round * 61 % 30_000) + $":{round}";

        void Flusher(int id)
        {
            try
            {
                for (int n = 0; n < Rounds; n++)
                {
                    store.SetString("t" + id, Value(n));
                    store.SetInt("round" + id, n);
                    if (store.GetString("t" + id) is not { Length: > 0 }) failures.Enqueue($"thread {id} read back nothing");
                    if (!store.Flush()) failures.Enqueue($"thread {id}: flush {n} failed");
                }
            }
            catch (Exception e)
            {
                failures.Enqueue($"thread {id}: {e.GetType().Name}: {e.Message}");
            }
            finally
            {
                // Done in finally so that the reader's loop ends even when a writer has stopped on
                // an exception.
                Interlocked.Decrement(ref writersLeft);
            }
        }

        void Reader()
        {
            while (Volatile.Read(ref writersLeft) > 0)
            {
                byte[] bytes;
                // The file is missing until the first flush has finished. That is no failure, so
                // the reader tries again without counting the attempt.
                try { bytes = File.ReadAllBytes(PrefsPath); }
                catch (FileNotFoundException) { continue; }
                reads++;
                try
                {
                    using var doc = JsonDocument.Parse(bytes);
                    foreach (var member in doc.RootElement.GetProperty("strings").EnumerateObject())
                    {
                        string v = member.Value.GetString()!;
                        // A value with no colon makes the slice throw an ArgumentException, and a
                        // damaged number makes Parse throw a FormatException; the filter below
                        // records both as a torn file.
                        int round = int.Parse(v[..v.IndexOf(':')]);
                        if (v != Value(round)) failures.Enqueue($"torn value of {member.Name}");
                    }
                }
                catch (Exception e) when (e is JsonException or KeyNotFoundException or FormatException or ArgumentException)
                {
                    failures.Enqueue($"torn file of {bytes.Length} bytes: {e.Message}");
                }
            }
        }

        var threads = new[] { new Thread(() => Flusher(0)), new Thread(() => Flusher(1)), new Thread(Reader) };
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        Assert.True(failures.IsEmpty, $"{failures.Count} failures, the first: {string.Join(" | ", failures.Take(5))}");
        // Without at least one completed read, the absence of torn files would prove nothing.
        Assert.True(reads > 0);
        var reloaded = Open();
        // Each thread's last set comes before its own last flush, so the final file must hold the
        // last round of both. An older snapshot written over a newer one would show up here.
        Assert.Equal(Value(Rounds - 1), reloaded.GetString("t0"));
        Assert.Equal(Value(Rounds - 1), reloaded.GetString("t1"));
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.tmp"));
    }

    [Fact]
    public void A_leftover_temporary_file_of_another_process_that_has_ended_is_deleted()
    {
        // Process ids are below 2^22 on Linux; a larger one names no process alive.
        string leftover = PrefsPath + ".99999999.tmp";
        File.WriteAllText(leftover, "{\"ints\":{\"score\":99},\"str");
        File.WriteAllText(PrefsPath, "{\"ints\":{\"score\":10}}");

        var store = Open();

        Assert.Equal(10, store.GetInt("score"));
        Assert.False(File.Exists(leftover));
        Assert.Contains(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture), Path.GetFileName(store.TempPath));
    }

    [Fact]
    public void A_log_that_throws_does_not_make_a_failing_flush_throw()
    {
        // The log of a full disk may fail too; the store's own failure stays quiet.
        File.WriteAllText(_folder.File("blocker"), "a file where the folder should be");
        // Built directly instead of through Open, because both log callbacks have to throw. The
        // missing folder makes every flush fail, so the store has something to report.
        var store = new PreferenceStore(Path.Combine(_folder.File("blocker"), "prefs.json"),
                                        _ => throw new IOException("No space left on device"),
                                        _ => throw new IOException("No space left on device"));
        store.SetInt("score", Best);

        Assert.False(store.Flush());
        // The second failure must be as quiet as the first, and the score must still be in memory
        // after both.
        Assert.False(store.Flush());
        Assert.Equal(Best, store.GetInt("score"));
    }

    [SkippableFact]
    public void A_full_disk_fails_the_flush_quietly_logs_once_and_keeps_the_file_the_backup_and_the_values()
    {
        // A file system of 64 KiB that the test can fill and free at will, so running out of space
        // is real and not simulated.
        using var disk = TinyDisk.Mount(64 * 1024);
        string path = Path.Combine(disk.Path, "preferences.json");
        var store = Open(path);
        store.SetInt("score", Best - 1);
        Assert.True(store.Flush());
        store.SetInt("score", Best);
        // The second flush puts a known earlier state in the backup: the file holds 21539 and the
        // backup 21538. Both are checked again after the failed flushes, so a flush that moved
        // files before its new text was written would be noticed.
        Assert.True(store.Flush());

        disk.Fill();
        store.SetString("blocks", new string('b', 8000));
        // Three failures in a row return false each time but add one log entry together, so a disk
        // that stays full does not flood the log.
        for (int i = 0; i < 3; i++) Assert.False(store.Flush());

        var error = Assert.Single(_errors);
        Assert.Contains(path, error);
        Assert.Equal(8000, store.GetString("blocks").Length);
        Assert.Equal(Best, Open(path).GetInt("score"));
        Assert.Equal(Best - 1, Open(path + ".bak").GetInt("score"));
        // A failed flush has to remove its partial temporary file, which would otherwise go on
        // taking up room on the full disk.
        Assert.Empty(Directory.GetFiles(disk.Path, "*.tmp"));

        disk.Free();
        Assert.True(store.Flush());
        // The first success after the failures is announced once more as information, with the
        // path and the word "again", and it writes the 8000 characters that had been waiting in
        // memory.
        Assert.Contains(_infos, l => l.Contains(path, StringComparison.Ordinal) && l.Contains("again", StringComparison.Ordinal));
        Assert.Equal(8000, Open(path).GetString("blocks").Length);
    }
}
