namespace Octile.Platform.Resources;

/// <summary>
/// One data file of a resource folder: its file name (with the extension) and its whole text, or, for
/// a file that could not be read, an empty text and <paramref name="Problem"/> saying why.
/// </summary>
public sealed record ResourceText(string FileName, string Text, string? Problem = null);

/// <summary>
/// The resource folders shipped beside the game (for example "Data", the shape records).
/// </summary>
public sealed class ResourceFolder(string rootDirectory)
{
    public string RootDirectory { get; } = Path.GetFullPath(rootDirectory);

    /// <summary>
    /// Every "*.json" entry directly in &lt;root&gt;/<paramref name="folder"/>, sorted by file name (ordinal, so the
    /// order is the same on every machine and culture); an empty list when the folder does not exist.
    /// Each is read through <see cref="OutsideFile"/> as a file of <paramref name="kind"/>: an entry that is not a
    /// regular file (a folder, a link to a device, a named pipe), that is larger than the kind allows or that
    /// cannot be read comes back with its <see cref="ResourceText.Problem"/>, for the caller to log and leave out.
    /// </summary>
    public IReadOnlyList<ResourceText> LoadAll(string folder, OutsideFileKind kind = OutsideFileKind.FigureRecord)
    {
        var directory = Path.Combine(RootDirectory, folder);
        if (!Directory.Exists(directory)) return Array.Empty<ResourceText>();

        var files = new List<string>();
        try
        {
            foreach (var path in Directory.EnumerateFileSystemEntries(directory))
            {
                if (string.Equals(Path.GetExtension(path), ".json", StringComparison.OrdinalIgnoreCase)) files.Add(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [new ResourceText(folder, string.Empty, $"{directory} cannot be listed: {e.Message}")];
        }
        files.Sort((a, b) => string.CompareOrdinal(Path.GetFileName(a), Path.GetFileName(b)));

        var result = new ResourceText[files.Count];
        for (int i = 0; i < files.Count; i++)
        {
            var read = OutsideFile.ReadText(files[i], kind);
            result[i] = new ResourceText(Path.GetFileName(files[i]), read.Text ?? string.Empty, read.Problem);
        }
        return result;
    }
}
