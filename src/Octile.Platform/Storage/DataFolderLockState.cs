namespace Octile.Platform.Storage;

/// <summary>What <see cref="DataFolderLock.Take"/> found.</summary>
public enum DataFolderLockState
{
    /// <summary>This process has the folder.</summary>
    Held,

    /// <summary>Another process has it.</summary>
    InUse,

    /// <summary>No lock could be made there at all.</summary>
    Unavailable,
}
