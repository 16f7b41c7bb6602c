namespace Wormline.Engine;

/// <summary>Keeps a data folder to one program at a time: two programs on one folder would each overwrite the
/// other's progress. The lock is the operating system's lock on an open file in the folder, so it goes with the
/// program however it ends, a kill included; a lock file left behind by a dead program locks nothing.</summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "wormline.lock";

    readonly FileStream stream;

    DataFolderLock(FileStream stream) => this.stream = stream;

    /// <summary>Takes the folder's lock. Null when it cannot be had, with <paramref name="problem"/> naming the folder
    /// and the reason: another program holds it (<paramref name="inUse"/>), or no lock can be taken there at all (a
    /// folder or a link in the lock file's place, a read-only folder). Either way the program must not go on with
    /// the folder: without the lock nothing keeps a second program off it.</summary>
    public static DataFolderLock? TryAcquire(string folder, out string? problem, out bool inUse)
    {
        problem = null;
        inUse = false;
        var path = Path.Combine(folder, FileName);
        if (OutsideFile.IsLink(path))
        {
            problem = $"the data folder '{folder}' holds a symbolic link named {FileName}; it is not followed, so the folder cannot be locked (remove it if no other Wormline uses the folder)";
            return null;
        }
        if (Directory.Exists(path))
        {
            problem = $"the data folder '{folder}' holds a folder named {FileName}, so the folder cannot be locked (remove it if no other Wormline uses the folder)";
            return null;
        }
        try
        {
            // FileShare.None takes an exclusive lock on the open file; it never truncates or writes the file.
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (IsLockConflict(e))
        {
            inUse = true;
            problem = $"the data folder '{folder}' is in use by another Wormline program; close it, or give this one its own folder with --data-dir";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"the data folder '{folder}' cannot be locked ({e.Message}); give the program a folder it can write with --data-dir";
            return null;
        }
    }

    // The runtime reports a held lock as the system's "would block" error (EAGAIN on Linux, EWOULDBLOCK on macOS)
    // and as a sharing violation on Windows; anything else is the folder itself failing.
    static bool IsLockConflict(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33 : e.HResult is 11 or 35;

    public void Dispose() => stream.Dispose();
}
