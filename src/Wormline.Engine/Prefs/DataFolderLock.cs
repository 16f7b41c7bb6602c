namespace Wormline.Engine;

/// <summary>Keeps a data folder to one program at a time: two programs on one folder would each overwrite the
/// other's progress. The lock is the operating system's lock on an open file in the folder, so it goes with the
/// program however it ends, a kill included; a lock file left behind by a dead program locks nothing.</summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "wormline.lock";

    readonly FileStream? stream;

    DataFolderLock(FileStream? stream) => this.stream = stream;

    /// <summary>Whether this program holds the lock (false when the folder cannot hold a lock file at all, such as
    /// a read-only folder, where nothing is written anyway).</summary>
    public bool Held => stream is not null;

    /// <summary>Takes the folder's lock. Null, with <paramref name="inUse"/> set, when another program holds it;
    /// a folder where no lock file can be made gives an unheld lock and a warning.</summary>
    public static DataFolderLock? TryAcquire(string folder, out string? inUse)
    {
        inUse = null;
        var path = Path.Combine(folder, FileName);
        if (OutsideFile.IsLink(path))
        {
            inUse = $"the data folder '{folder}' holds a symbolic link named {FileName}; it is not followed (remove it if no other Wormline uses the folder)";
            return null;
        }
        try
        {
            // FileShare.None takes an exclusive lock on the open file; it never truncates or writes the file.
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (IsLockConflict(e))
        {
            inUse = $"the data folder '{folder}' is in use by another Wormline program; close it, or give this one its own folder with --data-dir";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Data folder '{folder}': no lock file can be made there ({e.Message}); nothing guards it against a second program.");
            return new DataFolderLock(null);
        }
    }

    // The runtime reports a held lock as the system's "would block" error (EAGAIN on Linux, EWOULDBLOCK on macOS)
    // and as a sharing violation on Windows; anything else is the folder itself failing.
    static bool IsLockConflict(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33 : e.HResult is 11 or 35;

    public void Dispose() => stream?.Dispose();
}
