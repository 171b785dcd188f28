/*
 * Takes the lock of a data folder when it is free, already held, let go again, or impossible to
 * make, and reads the outcome from the lock's State. xUnit creates a new instance for each test,
 * so each works in its own temporary folder, which Dispose clears away.
 */
using Octile.Platform.Storage;

namespace Octile.Tests.Storage;

public sealed class DataFolderLockTests : IDisposable
{
    private readonly TempFolder _folder = new("octile-lock");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_held_folder_is_refused_to_the_next_taker_until_it_is_let_go()
    {
        // The block form matters: the first lock is let go at the closing brace. A using
        // declaration would hold it to the end of the method, and the last taking would find the
        // folder in use.
        using (var first = DataFolderLock.Take(_folder.Path))
        {
            Assert.Equal(DataFolderLockState.Held, first.State);
            using var second = DataFolderLock.Take(_folder.Path);
            Assert.Equal(DataFolderLockState.InUse, second.State);
            Assert.Contains(_folder.Path, second.InUseMessage);
            Assert.Contains("in use", second.InUseMessage);
            // Another folder is free all the same.
            string other = _folder.File("other");
            Directory.CreateDirectory(other);
            using var elsewhere = DataFolderLock.Take(other);
            Assert.Equal(DataFolderLockState.Held, elsewhere.State);
        }
        using var again = DataFolderLock.Take(_folder.Path);
        Assert.Equal(DataFolderLockState.Held, again.State);
        Assert.True(File.Exists(again.LockPath));
    }

    public static TheoryData<string> Unlockable => new() { "a folder inside a file", "a folder that is not there", "a lock file that is a folder" };

    [Theory]
    [MemberData(nameof(Unlockable))]
    public void A_folder_where_no_lock_can_be_made_is_unavailable_and_nothing_throws(string kind)
    {
        // In the last case the folder itself is fine, and the obstacle is a directory bearing the
        // lock file's name.
        string folder = kind switch
        {
            "a folder inside a file" => Path.Combine(_folder.File("a-file"), "data"),
            "a folder that is not there" => _folder.File("missing"),
            _ => _folder.Path,
        };
        if (kind == "a folder inside a file") File.WriteAllText(_folder.File("a-file"), "not a folder");
        if (kind == "a lock file that is a folder") Directory.CreateDirectory(_folder.File(DataFolderLock.FileName));

        using var taken = DataFolderLock.Take(folder);

        Assert.Equal(DataFolderLockState.Unavailable, taken.State);
        Assert.False(string.IsNullOrEmpty(taken.Problem));
    }
}
