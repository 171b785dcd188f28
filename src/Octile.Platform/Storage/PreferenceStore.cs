using System.Buffers;
using System.Text;
using System.Text.Json;
using Octile.Platform.Resources;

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
/// "&lt;name&gt;.&lt;process id&gt;.tmp" beside the file, syncs it to the disk, copies the current good file to
/// "&lt;name&gt;.bak" (synced too), renames the temporary file over the real one and syncs the folder, so
/// the rename itself survives a power cut. A rename replaces the file in one step, so a process killed at
/// any moment leaves either the old or the new file, never a part of one. When the file is a symbolic link,
/// the flush writes through it: the temporary file goes beside the link's final target and is renamed over
/// the target, and the link stays.</para>
/// <para>Loading never throws. A missing file is an empty store, unless a backup that parses is there: then
/// the backup is the store (logged, and written back at once). Either member may be absent. A member that
/// cannot be read (an int that is not a 32-bit integer, a string that is not a string, an unknown member) is
/// left out and the rest kept, all of them said in one log line. A file that does not parse at all, or is
/// not an object, is moved aside to "&lt;name&gt;.corrupt", logged, and replaced by the backup when that
/// parses (written back at once), else by an empty store. Leftover temporary files of interrupted flushes
/// (of this process or of one that has ended) are deleted.</para>
/// <para>Every operation takes the store's lock, so the signal handler's last flush on another thread and
/// the game's own cannot meet halfway.</para>
/// </remarks>
public sealed class PreferenceStore
{
    /// <summary>A preference file larger than this is not read into memory: it is treated as damaged.</summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

    private const string IntsMember = "ints";
    private const string StringsMember = "strings";

    private static readonly JsonWriterOptions WriterOptions = new() { Indented = false };
    private static readonly JsonDocumentOptions ReaderOptions = new() { MaxDepth = 8 };

    // Notes of a partly damaged file named in its one log line; the rest are counted.
    private const int NotesNamed = 8;

    private readonly Lock _gate = new();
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
        TempPath = TempBeside(FilePath);
        _backupTemp = TempBeside(FilePath + ".bak");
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
    private readonly string _backupTemp;

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _ints.TryGetValue(key, out var value) ? value : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _strings.Remove(key);
            _ints[key] = value;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _strings.TryGetValue(key, out var value) ? value : defaultValue;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            _ints.Remove(key);
            _strings[key] = value;
        }
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _ints.ContainsKey(key) || _strings.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            _ints.Remove(key);
            _strings.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _ints.Clear();
            _strings.Clear();
        }
    }

    /// <summary>Raised after each flush that wrote the file, still inside the flush: what is on disk now is what a start after a crash would find.</summary>
    public event Action? Flushed;

    /// <summary>Writes the store to its file, atomically. A failure is logged, never thrown; the values stay in
    /// memory and the next flush tries again. Of failures in a row only the first is logged, and the flush
    /// that succeeds after them says so.</summary>
    /// <returns>Whether the file now holds the store.</returns>
    public bool Flush()
    {
        lock (_gate) return FlushHeld();
    }

    /// <summary>As <see cref="Flush"/>, but gives up when another thread's flush does not let go of the
    /// store within <paramref name="wait"/> (a flush stuck on a hung disk), for a caller that must go on.</summary>
    /// <returns>Whether the file now holds the store; false also when the store could not be had in time.</returns>
    public bool TryFlush(TimeSpan wait)
    {
        if (!_gate.TryEnter(wait)) return false;
        try
        {
            return FlushHeld();
        }
        finally
        {
            _gate.Exit();
        }
    }

    private bool FlushHeld()
    {
        string temp = TempPath;
        string? backupTemp = null;
        try
        {
            if (!string.IsNullOrEmpty(_directory) && !Directory.Exists(_directory)) Directory.CreateDirectory(_directory);

            string target = WriteTarget();
            if (!string.Equals(target, FilePath, StringComparison.Ordinal)) temp = TempBeside(target);
            var bytes = Serialize();
            using (var handle = File.OpenHandle(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                RandomAccess.Write(handle, bytes, 0);
                RandomAccess.FlushToDisk(handle);
            }

            if (_fileIsGood && File.Exists(target))
            {
                // The backup is replaced the same way, so that a disk too full for the copy leaves the
                // old backup whole.
                backupTemp = _backupTemp;
                File.Copy(target, backupTemp, overwrite: true);
                using (var backup = File.OpenHandle(backupTemp, FileMode.Open, FileAccess.Write, FileShare.None))
                    RandomAccess.FlushToDisk(backup);
                File.Move(backupTemp, BackupPath, overwrite: true);
                backupTemp = null;
            }
            File.Move(temp, target, overwrite: true);
            string? targetFolder = Path.GetDirectoryName(target);
            FolderSync.Sync(targetFolder);
            if (!string.Equals(targetFolder, _directory, StringComparison.Ordinal)) FolderSync.Sync(_directory);
            _fileIsGood = true;
            Flushed?.Invoke();
            if (_failing)
            {
                _failing = false;
                Say(_logInfo, $"Preferences written to {FilePath} again");
            }
            return true;
        }
        catch (Exception e) when (IsFileSystemFailure(e))
        {
            if (!_failing)
            {
                _failing = true;
                Say(_logError, $"Preferences could not be written to {FilePath}: {e.Message}; progress is not saved until it can be written");
            }
            TryDelete(temp);
            if (backupTemp is not null) TryDelete(backupTemp);
            return false;
        }
    }

    /// <summary>
    /// The file a flush replaces: the final target when the file is a symbolic link to a regular file
    /// (or to nothing yet), else the file itself. A link to a device, a pipe or a folder is replaced by
    /// a regular file: a temporary file renamed over a device would replace the device.
    /// </summary>
    private string WriteTarget()
    {
        var info = new FileInfo(FilePath);
        if (info.LinkTarget is null) return FilePath;
        var final = info.ResolveLinkTarget(returnFinalTarget: true);
        if (final is null) return FilePath;
        string target = Path.GetFullPath(final.FullName);
        var type = OutsideFile.TypeOf(target, out _, out _);
        return type is OutsideFile.FileType.Regular or OutsideFile.FileType.Missing ? target : FilePath;
    }

    /// <summary>Whether there is a file to read: a link to nothing (yet) counts as no file.</summary>
    private bool TargetExists()
    {
        try
        {
            return File.Exists(WriteTarget());
        }
        catch (Exception e) when (IsFileSystemFailure(e))
        {
            return File.Exists(FilePath);
        }
    }

    /// <summary>This process's temporary file beside a file: two processes on one file never share one.</summary>
    private static string TempBeside(string path) =>
        path + "." + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".tmp";

    private void Load()
    {
        RemoveLeftoverTemps();

        if (!TargetExists())
        {
            bool folder = Directory.Exists(FilePath);
            if (folder) Say(_logError, $"Preferences cannot be read: {FilePath} is a folder; starting from defaults");
            if (!File.Exists(BackupPath)) return;

            var backup = TryRead(BackupPath);
            if (backup.Problem is not null)
            {
                Say(_logError, $"Preferences: {FilePath} is missing and its backup {BackupPath} could not be read ({backup.Problem}); starting from defaults");
                return;
            }
            Adopt(backup);
            Say(_logInfo, $"Preferences restored from the backup {BackupPath}: {FilePath} was missing");
            SayNotes(BackupPath, backup);
            if (!folder) Flush();
            return;
        }

        var read = TryRead(FilePath);
        if (read.Problem is null)
        {
            Adopt(read);
            // A partly damaged file is not made the backup: the backup stays the last whole one.
            _fileIsGood = read.Notes.Count == 0;
            SayNotes(FilePath, read);
            return;
        }

        // Written through only when the link leads to a regular file; a link to anything else is moved aside.
        bool linked = !string.Equals(WriteTarget(), FilePath, StringComparison.Ordinal);
        string setAside = SetAside(linked);
        Say(_logError, $"Preferences in {FilePath} could not be read ({read.Problem}); {setAside}");

        var fallback = File.Exists(BackupPath) ? TryRead(BackupPath) : null;
        if (fallback is { Problem: null })
        {
            Adopt(fallback);
            Say(_logInfo, $"Preferences restored from the backup {BackupPath}");
            SayNotes(BackupPath, fallback);
            Flush();
        }
        else
        {
            Say(_logInfo, "Preferences start from defaults");
            // The damaged text behind a link is replaced at once, the link kept.
            if (linked) Flush();
        }
    }

    /// <summary>Deletes the temporary files of flushes that never reached their rename: the old shared name,
    /// this process's own, and those of processes that are no longer running.</summary>
    private void RemoveLeftoverTemps()
    {
        var places = new List<string> { FilePath, BackupPath };
        try
        {
            string target = WriteTarget();
            if (target != FilePath) places.Add(target);
        }
        catch (Exception e) when (IsFileSystemFailure(e))
        {
            // A link that cannot be followed: only the file's own folder is looked at.
        }

        foreach (var place in places)
        {
            string? folder = Path.GetDirectoryName(place);
            if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) continue;
            string prefix = Path.GetFileName(place) + ".";
            IEnumerable<string> temps;
            try
            {
                temps = Directory.GetFiles(folder, prefix + "*tmp");
            }
            catch (Exception e) when (IsFileSystemFailure(e))
            {
                continue;
            }
            foreach (var temp in temps)
            {
                string middle = Path.GetFileName(temp)[prefix.Length..^"tmp".Length].TrimEnd('.');
                bool stale = middle.Length == 0
                    || (int.TryParse(middle, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int pid)
                        && (pid == Environment.ProcessId || !IsRunning(pid)));
                if (!stale) continue;
                // A flush was interrupted before its rename: the real file still holds the last complete store.
                if (TryDelete(temp)) Say(_logInfo, $"Removed the unfinished preference file {temp}");
            }
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private string SetAside(bool linked)
    {
        try
        {
            // Behind a link the damaged text is copied aside and the link left where it is.
            if (linked) File.Copy(FilePath, CorruptPath, overwrite: true);
            else File.Move(FilePath, CorruptPath, overwrite: true);
            return $"kept it as {CorruptPath}";
        }
        catch (Exception e) when (IsFileSystemFailure(e))
        {
            return $"it could not be moved to {CorruptPath} ({e.Message})";
        }
    }

    private void Adopt(ReadStore read)
    {
        _ints.Clear();
        _strings.Clear();
        foreach (var (key, value) in read.Ints) _ints[key] = value;
        foreach (var (key, value) in read.Strings) _strings[key] = value;
    }

    /// <summary>One log line for everything left out of a partly damaged file.</summary>
    private void SayNotes(string path, ReadStore read)
    {
        if (read.Notes.Count == 0) return;
        var line = new StringBuilder();
        line.Append("Preferences in ").Append(path).Append(" are partly damaged (")
            .Append(read.Notes.Count).Append(read.Notes.Count == 1 ? " problem" : " problems").Append("); the rest is kept: ");
        line.AppendJoin("; ", read.Notes.Take(NotesNamed));
        if (read.Notes.Count > NotesNamed) line.Append("; and ").Append(read.Notes.Count - NotesNamed).Append(" more");
        Say(_logError, line.ToString());
    }

    /// <summary>What one store file holds, or what is wrong with it as a whole.</summary>
    private sealed class ReadStore
    {
        public string? Problem;
        public readonly Dictionary<string, int> Ints = new(StringComparer.Ordinal);
        public readonly Dictionary<string, string> Strings = new(StringComparer.Ordinal);

        /// <summary>Each member left out, or read with a question, in words.</summary>
        public readonly List<string> Notes = new();
    }

    /// <summary>Reads one store file, leaving out what cannot be read.</summary>
    private static ReadStore TryRead(string path)
    {
        var result = new ReadStore();
        byte[] bytes;
        try
        {
            // Only a regular file, and no more of it than a store can hold: a pipe is never opened and
            // a device never read without end.
            var read = OutsideFile.ReadBytes(path, (int)MaxFileBytes, out var buffer, out int count);
            if (!read.Succeeded)
            {
                result.Problem = read.Missing ? "it is missing" : "it " + read.Reason;
                return result;
            }
            bytes = buffer!.AsSpan(0, count).ToArray();
        }
        catch (Exception e) when (IsFileSystemFailure(e))
        {
            result.Problem = e.Message;
            return result;
        }

        try
        {
            using var document = JsonDocument.Parse(bytes, ReaderOptions);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                result.Problem = $"the top level is {Describe(root.ValueKind)}, not an object";
                return result;
            }

            bool intsSeen = false, stringsSeen = false;
            foreach (var member in root.EnumerateObject())
            {
                string? name = NameOf(member);
                bool ints = name == IntsMember, strings = name == StringsMember;
                if (!ints && !strings)
                {
                    result.Notes.Add(name is null ? "a member whose name is not UTF-8 left out" : $"\"{Shorten(name)}\" left out (not a member of a preference file)");
                    continue;
                }
                if (member.Value.ValueKind != JsonValueKind.Object)
                {
                    result.Notes.Add($"\"{name}\" left out ({Describe(member.Value.ValueKind)}, not an object)");
                    continue;
                }
                if (ints ? intsSeen : stringsSeen) result.Notes.Add($"\"{name}\" given twice, both read");
                if (ints)
                {
                    intsSeen = true;
                    ReadInts(member.Value, result);
                }
                else
                {
                    stringsSeen = true;
                    ReadStrings(member.Value, result);
                }
            }

            foreach (var key in result.Strings.Keys.Where(result.Ints.ContainsKey).ToList())
            {
                // A key of both kinds can only come from a hand-edited file: the int wins.
                result.Strings.Remove(key);
                result.Notes.Add($"string \"{Shorten(key)}\" left out (the key is an int too, which is kept)");
            }
            return result;
        }
        catch (JsonException e)
        {
            result.Problem = $"not JSON: {e.Message}";
            return result;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or DecoderFallbackException)
        {
            result.Problem = e.Message;
            return result;
        }
    }

    private static void ReadInts(JsonElement element, ReadStore result)
    {
        foreach (var member in element.EnumerateObject())
        {
            string? name = NameOf(member);
            if (name is null)
            {
                result.Notes.Add("an int whose name is not UTF-8 left out");
                continue;
            }
            if (member.Value.ValueKind != JsonValueKind.Number || !member.Value.TryGetInt32(out var value))
            {
                result.Notes.Add($"int \"{Shorten(name)}\" left out ({Shorten(member.Value.GetRawText())} is not a 32-bit integer)");
                continue;
            }
            if (result.Ints.ContainsKey(name)) result.Notes.Add($"int \"{Shorten(name)}\" given twice, the last kept");
            result.Ints[name] = value;
        }
    }

    private static void ReadStrings(JsonElement element, ReadStore result)
    {
        foreach (var member in element.EnumerateObject())
        {
            string? name = NameOf(member);
            if (name is null)
            {
                result.Notes.Add("a string whose name is not UTF-8 left out");
                continue;
            }
            if (member.Value.ValueKind != JsonValueKind.String)
            {
                result.Notes.Add($"string \"{Shorten(name)}\" left out ({Describe(member.Value.ValueKind)}, not a string)");
                continue;
            }
            string value;
            try
            {
                value = member.Value.GetString()!;
            }
            catch (InvalidOperationException)
            {
                result.Notes.Add($"string \"{Shorten(name)}\" left out (not UTF-8)");
                continue;
            }
            if (result.Strings.ContainsKey(name)) result.Notes.Add($"string \"{Shorten(name)}\" given twice, the last kept");
            result.Strings[name] = value;
        }
    }

    private static string? NameOf(JsonProperty member)
    {
        try
        {
            return member.Name;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>A key or a value as a log line quotes it: at most 40 characters.</summary>
    private static string Shorten(string text) => text.Length <= 40 ? text : text[..37] + "...";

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
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => kind.ToString(),
    };

    /// <summary>Hands a line to the log; a log that fails (its own disk full) never makes the store fail.</summary>
    private static void Say(Action<string> log, string line)
    {
        try
        {
            log(line);
        }
        catch (Exception e) when (IsFileSystemFailure(e) || e is ObjectDisposedException or InvalidOperationException)
        {
            // The store goes on; the log reports its own trouble where it can.
        }
    }

    private static bool IsFileSystemFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (IsFileSystemFailure(e))
        {
            // Harmless: the next flush overwrites it.
            return false;
        }
    }
}
