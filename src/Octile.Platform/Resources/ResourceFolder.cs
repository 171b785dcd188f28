namespace Octile.Platform.Resources;

/// <summary>One data file of a resource folder: its file name (with the extension) and its whole text.</summary>
public sealed record ResourceText(string FileName, string Text);

/// <summary>
/// The resource folders shipped beside the game (for example "Data", the shape records).
/// </summary>
public sealed class ResourceFolder(string rootDirectory)
{
    public string RootDirectory { get; } = Path.GetFullPath(rootDirectory);

    /// <summary>
    /// Every "*.json" file directly in &lt;root&gt;/<paramref name="folder"/>, sorted by file name (ordinal, so the
    /// order is the same on every machine and culture); an empty list when the folder does not exist.
    /// A file that exists but cannot be read throws: the installation is broken, and that must be loud.
    /// </summary>
    public IReadOnlyList<ResourceText> LoadAll(string folder)
    {
        var directory = Path.Combine(RootDirectory, folder);
        if (!Directory.Exists(directory)) return Array.Empty<ResourceText>();

        var files = new List<string>();
        foreach (var path in Directory.EnumerateFiles(directory))
        {
            if (string.Equals(Path.GetExtension(path), ".json", StringComparison.OrdinalIgnoreCase)) files.Add(path);
        }
        files.Sort((a, b) => string.CompareOrdinal(Path.GetFileName(a), Path.GetFileName(b)));

        var result = new ResourceText[files.Count];
        for (int i = 0; i < files.Count; i++)
            result[i] = new ResourceText(Path.GetFileName(files[i]), File.ReadAllText(files[i]));
        return result;
    }
}
