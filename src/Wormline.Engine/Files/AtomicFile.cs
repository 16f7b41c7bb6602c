namespace Wormline.Engine;

/// <summary>A file written whole or not at all: the bytes go to a temporary file beside it, which is flushed to disk
/// and then renamed over the file, so a crash at any moment leaves either the old or the new file whole. The
/// temporary file has a name of its own each time ("NAME.&lt;32 hex&gt;.tmp") and is created exclusively, so nothing
/// planted at that name (a link, a pipe, another writer's file) is written through; the rename replaces whatever
/// stands at the file's name (a link included) without following it. A write that fails or is given up removes
/// its temporary file.</summary>
public sealed class AtomicFile : IDisposable
{
    readonly FileStream stream;
    bool done;

    /// <summary>The file that <see cref="Commit"/> puts in place.</summary>
    public string FilePath { get; }
    /// <summary>The temporary file being written.</summary>
    public string TempPath { get; }
    /// <summary>Where the bytes go until <see cref="Commit"/>; it can be read back and sought.</summary>
    public Stream Stream => stream;

    /// <summary>Runs between flushing the temporary file and renaming it; tests use it to fail at that moment.</summary>
    internal Action? BeforeReplace { get; set; }

    AtomicFile(string path)
    {
        FilePath = Path.GetFullPath(path);
        TempPath = $"{FilePath}.{Guid.NewGuid():N}.tmp";
        stream = new FileStream(TempPath, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None);
    }

    /// <summary>Starts writing <paramref name="path"/>; its folder must exist. Throws the system's I/O error.</summary>
    public static AtomicFile Create(string path) => new(path);

    /// <summary>The pattern of the temporary files a write of <paramref name="path"/> makes beside it.</summary>
    public static string TempPatternOf(string path) => Path.GetFileName(path) + ".*.tmp";

    /// <summary>Appends <paramref name="bytes"/> at the stream's position. A full disk or a file-size limit is an
    /// <see cref="IOException"/> (the runtime reports the latter as an argument out of range).</summary>
    public void Write(ReadOnlySpan<byte> bytes)
    {
        try { stream.Write(bytes); }
        catch (ArgumentOutOfRangeException e) { throw TooLarge(e); }
    }

    /// <summary>Pushes buffered bytes to the file, so that it can be read back; errors as for <see cref="Write"/>.</summary>
    public void Flush()
    {
        try { stream.Flush(); }
        catch (ArgumentOutOfRangeException e) { throw TooLarge(e); }
    }

    static IOException TooLarge(Exception e) => new("the file would be larger than the system allows (a full disk or a file-size limit)", e);

    /// <summary>Flushes what was written to disk and renames it over the file. On failure the temporary file is
    /// removed and the error thrown.</summary>
    public void Commit()
    {
        if (done) throw new InvalidOperationException("the file was already committed or given up");
        try
        {
            try { stream.Flush(flushToDisk: true); }
            catch (ArgumentOutOfRangeException e) { throw TooLarge(e); }
            stream.Dispose();
            BeforeReplace?.Invoke();
            File.Move(TempPath, FilePath, overwrite: true);
            done = true;
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>Gives the write up unless it was committed: the file keeps what it held.</summary>
    public void Dispose()
    {
        if (done) return;
        done = true;
        // Closing flushes what is buffered, which fails again on the disk that failed the write; the file goes anyway.
        try { stream.Dispose(); }
        catch (Exception e) when (e is IOException or ArgumentOutOfRangeException) { }
        // Only this write's own file: never one another writer may still be using.
        try { File.Delete(TempPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the next load of the owner removes it */ }
    }

    /// <summary>Writes <paramref name="bytes"/> as the whole file.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, Action? beforeReplace = null)
    {
        using var file = Create(path);
        file.BeforeReplace = beforeReplace;
        file.Write(bytes);
        file.Commit();
    }
}
