using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Octile.Platform.Storage;

/// <summary>
/// The persistent key-value preference store: integers and strings under string keys, one JSON file.
/// </summary>
/// <remarks>
/// <para>File format, one UTF-8 JSON object with two member objects, one per kind of value:</para>
/// <code>{"ints":{"score":120,"saved":1},"strings":{"blocks":"{\"blocks\":[...]}"}}</code>
/// <para>A key holds one kind at a time: setting it as an int removes a string under the same key and vice
/// versa, and reading it as the other kind gives the caller's default. Keys and values are written through
/// the JSON writer's escaping, so any text is safe (unpaired surrogates, which UTF-8 cannot hold, become
/// U+FFFD).</para>
/// <para>Sets only change memory; <see cref="Flush"/> writes the whole store. A flush writes
/// "&lt;name&gt;.tmp" in the same folder, syncs it to the disk, copies the current good file to
/// "&lt;name&gt;.bak" and renames the temporary file over the real one. A rename replaces the file in one
/// step, so a process killed at any moment leaves either the old or the new file, never a part of one.</para>
/// <para>Loading never throws: a missing file is an empty store; a file that does not parse or has another
/// shape is moved aside to "&lt;name&gt;.corrupt", logged, and replaced by the backup when that parses (written
/// back at once), else by an empty store; a leftover temporary file of an interrupted flush is deleted.</para>
/// <para>Main thread only: no locking.</para>
/// </remarks>
public sealed class PreferenceStore
{
    /// <summary>A preference file larger than this is not read into memory: it is treated as damaged.</summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

    private const string IntsMember = "ints";
    private const string StringsMember = "strings";

    private static readonly JsonWriterOptions WriterOptions = new() { Indented = false };
    private static readonly JsonDocumentOptions ReaderOptions = new() { MaxDepth = 8 };

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly Action<string> _logError;
    private readonly Action<string> _logInfo;

    // True while the file at FilePath is known to hold a store written by us (loaded cleanly or flushed);
    // only such a file is copied to the backup.
    private bool _fileIsGood;

    // True from a failed flush until one succeeds: a folder that cannot be written fails every flush
    // (the game flushes after every move), and the log says so once, not at every move.
    private bool _failing;

    // The file's text is written into one buffer kept from flush to flush, by one writer reset onto
    // it each time: the game flushes after every move, and a flush leaves no garbage behind but what
    // opening the files takes.
    private readonly ArrayBufferWriter<byte> _text = new(4096);
    private Utf8JsonWriter? _writer;

    public PreferenceStore(string filePath, Action<string>? logError = null, Action<string>? logInfo = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        TempPath = FilePath + ".tmp";
        BackupPath = FilePath + ".bak";
        CorruptPath = FilePath + ".corrupt";
        _directory = Path.GetDirectoryName(FilePath);
        _logError = logError ?? (_ => { });
        _logInfo = logInfo ?? (_ => { });
        Load();
    }

    /// <summary>True from a flush that could not write the file until one that could: progress is not being saved.</summary>
    public bool WritesFailing => _failing;

    public string FilePath { get; }
    public string TempPath { get; }
    public string BackupPath { get; }
    public string CorruptPath { get; }

    private readonly string? _directory;

    public int GetInt(string key, int defaultValue = 0) =>
        _ints.TryGetValue(key, out var value) ? value : defaultValue;

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _strings.Remove(key);
        _ints[key] = value;
    }

    public string GetString(string key, string defaultValue = "") =>
        _strings.TryGetValue(key, out var value) ? value : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        _ints.Remove(key);
        _strings[key] = value;
    }

    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);

    public void DeleteKey(string key)
    {
        _ints.Remove(key);
        _strings.Remove(key);
    }

    public void DeleteAll()
    {
        _ints.Clear();
        _strings.Clear();
    }

    /// <summary>Writes the store to its file, atomically. A failure is logged, never thrown; the values stay in
    /// memory and the next flush tries again. Of failures in a row only the first is logged, and the flush
    /// that succeeds after them says so.</summary>
    /// <returns>Whether the file now holds the store.</returns>
    /// <summary>Raised after each flush that wrote the file: what is on disk now is what a start after a crash would find.</summary>
    public event Action? Flushed;

    public bool Flush()
    {
        try
        {
            if (!string.IsNullOrEmpty(_directory) && !Directory.Exists(_directory)) Directory.CreateDirectory(_directory);

            var bytes = Serialize();
            using (var handle = File.OpenHandle(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                RandomAccess.Write(handle, bytes, 0);
                RandomAccess.FlushToDisk(handle);
            }

            if (_fileIsGood && File.Exists(FilePath)) File.Copy(FilePath, BackupPath, overwrite: true);
            File.Move(TempPath, FilePath, overwrite: true);
            _fileIsGood = true;
            Flushed?.Invoke();
            if (_failing)
            {
                _failing = false;
                _logInfo($"Preferences written to {FilePath} again");
            }
            return true;
        }
        catch (Exception e) when (IsFileSystemFailure(e))
        {
            if (!_failing)
            {
                _failing = true;
                _logError($"Preferences could not be written to {FilePath}: {e.Message}; progress is not saved until it can be written");
            }
            TryDelete(TempPath);
            return false;
        }
    }

    private void Load()
    {
        if (File.Exists(TempPath))
        {
            // A flush was interrupted before its rename: the real file still holds the last complete store.
            _logInfo($"Removed the unfinished preference file {TempPath}");
            TryDelete(TempPath);
        }

        if (!File.Exists(FilePath))
        {
            if (Directory.Exists(FilePath))
                _logError($"Preferences cannot be read: {FilePath} is a folder; starting from defaults");
            return;
        }

        string? problem = TryRead(FilePath, out var ints, out var strings);
        if (problem is null)
        {
            Adopt(ints!, strings!);
            _fileIsGood = true;
            return;
        }

        string setAside = SetAside();
        _logError($"Preferences in {FilePath} could not be read ({problem}); {setAside}");

        if (File.Exists(BackupPath) && TryRead(BackupPath, out ints, out strings) is null)
        {
            Adopt(ints!, strings!);
            _logInfo($"Preferences restored from the backup {BackupPath}");
            Flush();
        }
        else
        {
            _logInfo("Preferences start from defaults");
        }
    }

    private string SetAside()
    {
        try
        {
            File.Move(FilePath, CorruptPath, overwrite: true);
            return $"kept it as {CorruptPath}";
        }
        catch (Exception e) when (IsFileSystemFailure(e))
        {
            return $"it could not be moved to {CorruptPath} ({e.Message})";
        }
    }

    private void Adopt(Dictionary<string, int> ints, Dictionary<string, string> strings)
    {
        _ints.Clear();
        _strings.Clear();
        foreach (var (key, value) in ints) _ints[key] = value;
        foreach (var (key, value) in strings)
        {
            // A key in both members can only come from a hand-edited file: the int wins.
            if (!_ints.ContainsKey(key)) _strings[key] = value;
        }
    }

    /// <summary>Reads and checks one store file.</summary>
    /// <returns>Null when the file holds a store, else what is wrong with it.</returns>
    private static string? TryRead(string path, out Dictionary<string, int>? ints, out Dictionary<string, string>? strings)
    {
        ints = null;
        strings = null;
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxFileBytes) return $"{info.Length} bytes, more than a preference file can hold";
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (IsFileSystemFailure(e))
        {
            return e.Message;
        }

        try
        {
            using var document = JsonDocument.Parse(bytes, ReaderOptions);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return $"the top level is {Describe(root.ValueKind)}, not an object";
            if (!root.TryGetProperty(IntsMember, out var intsElement) || intsElement.ValueKind != JsonValueKind.Object)
                return $"no \"{IntsMember}\" object";
            if (!root.TryGetProperty(StringsMember, out var stringsElement) || stringsElement.ValueKind != JsonValueKind.Object)
                return $"no \"{StringsMember}\" object";

            var readInts = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var member in intsElement.EnumerateObject())
            {
                if (member.Value.ValueKind != JsonValueKind.Number || !member.Value.TryGetInt32(out var value))
                    return $"the int \"{member.Name}\" is not a 32-bit integer";
                readInts[member.Name] = value;
            }

            var readStrings = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var member in stringsElement.EnumerateObject())
            {
                if (member.Value.ValueKind != JsonValueKind.String) return $"the string \"{member.Name}\" is not a string";
                readStrings[member.Name] = member.Value.GetString()!;
            }

            ints = readInts;
            strings = readStrings;
            return null;
        }
        catch (JsonException e)
        {
            return $"not JSON: {e.Message}";
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or DecoderFallbackException)
        {
            return e.Message;
        }
    }

    /// <summary>The store as the file's text, in the kept buffer (valid until the next flush).</summary>
    private ReadOnlySpan<byte> Serialize()
    {
        _text.ResetWrittenCount();
        var writer = _writer ??= new Utf8JsonWriter(_text, WriterOptions);
        writer.Reset(_text);
        writer.WriteStartObject();
        writer.WriteStartObject(IntsMember);
        foreach (var (key, value) in _ints) writer.WriteNumber(Sanitize(key), value);
        writer.WriteEndObject();
        writer.WriteStartObject(StringsMember);
        foreach (var (key, value) in _strings) writer.WriteString(Sanitize(key), Sanitize(value));
        writer.WriteEndObject();
        writer.WriteEndObject();
        writer.Flush();
        return _text.WrittenSpan;
    }

    /// <summary>Replaces unpaired surrogates, which have no UTF-8 form, so that the writer never refuses a value.</summary>
    private static string Sanitize(string text)
    {
        foreach (var c in text)
        {
            if (char.IsSurrogate(c)) return FixSurrogates(text);
        }
        return text;
    }

    private static string FixSurrogates(string text)
    {
        var chars = text.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            if (char.IsHighSurrogate(chars[i]) && i + 1 < chars.Length && char.IsLowSurrogate(chars[i + 1])) i++;
            else if (char.IsSurrogate(chars[i])) chars[i] = '\uFFFD';
        }
        return new string(chars);
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => kind.ToString(),
    };

    private static bool IsFileSystemFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (IsFileSystemFailure(e))
        {
            // Harmless: the next flush overwrites it.
        }
    }
}
