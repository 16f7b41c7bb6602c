using System.Globalization;
using System.Runtime.InteropServices;

namespace Wormline.Engine;

/// <summary>A file from outside the game that cannot be used; the message names the file and the problem.</summary>
public sealed class OutsideFileException(string path, string problem) : IOException($"'{path}' {problem}")
{
    public string FilePath { get; } = path;
    public string Problem { get; } = problem;
}

/// <summary>Reads files the game does not own (named on the command line, dropped into a folder): only regular
/// files, and never more bytes than the caller's cap, so a device, a pipe or a huge file named by mistake is
/// refused with a reason instead of stalling the game or exhausting its memory.</summary>
public static partial class OutsideFile
{
    /// <summary>What is wrong with reading <paramref name="path"/> as a file of at most <paramref name="maxBytes"/>
    /// bytes ("is not found", "is a folder", "is 4,000,000 bytes; …"), or null when it can be read.</summary>
    public static string? Problem(string path, long maxBytes)
    {
        if (Directory.Exists(path)) return "is a folder, not a file";
        if (!File.Exists(path)) return "is not found";
        var (kind, size) = Stat(path);
        if (kind is { } k && k != RegularFile) return $"is not a regular file ({KindName(k)})";
        size ??= SafeLength(path);
        if (size > maxBytes) return TooLarge(size.Value, maxBytes);
        return null;
    }

    /// <summary>The whole file, or <see cref="OutsideFileException"/> naming it and the problem.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        if (Problem(path, maxBytes) is { } problem) throw new OutsideFileException(path, problem);
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
            // The length seen before opening can be stale (the file grew, or it was swapped): read no more than the cap.
            var buffer = new byte[Math.Min(maxBytes + 1, Math.Max(fs.CanSeek ? fs.Length + 1 : 4096, 1))];
            int total = 0;
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (buffer.Length > maxBytes) throw new OutsideFileException(path, TooLarge(total, maxBytes));
                    Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, (long)buffer.Length * 2));
                }
                int n = fs.Read(buffer, total, buffer.Length - total);
                if (n == 0) break;
                total += n;
            }
            if (total > maxBytes) throw new OutsideFileException(path, TooLarge(total, maxBytes));
            Array.Resize(ref buffer, total);
            return buffer;
        }
        catch (Exception e) when (e is IOException and not OutsideFileException or UnauthorizedAccessException)
        {
            throw new OutsideFileException(path, "cannot be read: " + e.Message);
        }
    }

    /// <summary>The file as UTF-8 text (a byte-order mark dropped); broken bytes are refused rather than decoded
    /// into replacement characters.</summary>
    public static string ReadText(string path, long maxBytes)
    {
        ReadOnlySpan<byte> span = ReadAllBytes(path, maxBytes);
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        if (!System.Text.Unicode.Utf8.IsValid(span)) throw new OutsideFileException(path, "is not valid UTF-8 text");
        return System.Text.Encoding.UTF8.GetString(span);
    }

    /// <summary>True when <paramref name="path"/> is a symbolic link (dangling ones too): a file the game writes must
    /// not be one, or a link planted in its place would redirect the write.</summary>
    public static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget is not null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>"1,048,576 bytes" style size, as the messages print it.</summary>
    public static string Bytes(long n) => n.ToString("N0", CultureInfo.InvariantCulture) + " bytes";

    static string TooLarge(long size, long max) => $"is too large: {Bytes(size)} or more; at most {Bytes(max)} are read";

    static long? SafeLength(string path)
    {
        try { return new FileInfo(path).Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    const int RegularFile = 0x8000;

    static string KindName(int kind) => kind switch
    {
        0x2000 => "a character device",
        0x6000 => "a block device",
        0x1000 => "a named pipe",
        0xC000 => "a socket",
        0x4000 => "a folder",
        _ => "not a plain file",
    };

    // The file's type bits and size, following links; nulls where the system cannot say. statx has the same
    // layout on every Linux architecture, unlike stat.
    static (int? kind, long? size) Stat(string path)
    {
        if (!OperatingSystem.IsLinux() || statxMissing) return (null, null);
        var buf = new byte[256];
        try
        {
            const int AtFdCwd = -100, TypeAndSize = 0x1 | 0x200;
            if (statx(AtFdCwd, path, 0, TypeAndSize, buf) != 0) return (null, null);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            statxMissing = true;
            return (null, null);
        }
        int mode = BitConverter.ToUInt16(buf, 28);
        long size = BitConverter.ToInt64(buf, 40);
        return (mode & 0xF000, size);
    }

    static bool statxMissing;

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int statx(int dirfd, string path, int flags, uint mask, [Out] byte[] buffer);
}
