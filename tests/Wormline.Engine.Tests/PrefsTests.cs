/*
 * Tests how preferences reach the disk and come back, through FilePrefsStore, the static Prefs
 * facade and DataFolder, which picks the folder. Most tests write through one store and read
 * through a second opened on the same path, because a store also holds its values in memory and
 * asking the first would prove nothing about the file. Damaged files are put in place before a
 * store is constructed, since the constructor loads the file and sets a bad one aside. The
 * BeforeReplace hook throws to imitate a failure before the new file replaces the old.
 */
using System.Text;

namespace Wormline.Engine.Tests;

[Collection(SerialTests.Name)]
public sealed class PrefsTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "wormline-prefs-" + Guid.NewGuid().ToString("N"));
    string FilePath => Path.Combine(dir, Prefs.FileName);

    public PrefsTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void EveryKindRoundTripsThroughTheFile()
    {
        var store = new FilePrefsStore(FilePath);
        store.SetInt("CurrentLevel", 20);
        store.SetInt("Min", int.MinValue);
        // The floats are compared exactly. 1/3 has no finite decimal form, so it survives only if
        // enough digits are written, while Epsilon and MaxValue probe both ends of the range.
        store.SetFloat("Third", 1f / 3f);
        store.SetFloat("Tiny", float.Epsilon);
        store.SetFloat("Big", float.MaxValue);
        store.SetString("Name", "Wörm \"line\"\n✓");
        store.SetString("Empty", "");

        var again = new FilePrefsStore(FilePath);
        Assert.Equal(20, again.GetInt("CurrentLevel"));
        Assert.Equal(int.MinValue, again.GetInt("Min"));
        Assert.Equal(1f / 3f, again.GetFloat("Third"));
        Assert.Equal(float.Epsilon, again.GetFloat("Tiny"));
        Assert.Equal(float.MaxValue, again.GetFloat("Big"));
        Assert.Equal("Wörm \"line\"\n✓", again.GetString("Name"));
        // A stored empty string must stay distinct from a missing key, so the default passed on
        // the next line must not come back.
        Assert.True(again.HasKey("Empty"));
        Assert.Equal("", again.GetString("Empty", "default"));
        Assert.Empty(Directory.GetFiles(dir, again.TempPattern));
    }

    [Fact]
    public void MissingKeysAndOtherKindsGiveTheDefault()
    {
        var store = new FilePrefsStore(FilePath);
        // Opening a store does not create the file; the first set does.
        Assert.False(File.Exists(FilePath));
        Assert.Equal(1, store.GetInt("User.Prefs.Sound", 1));
        store.SetFloat("Volume", 0.5f);
        // Volume holds a float here, so an int read gets the caller's 7 and not 0.5 cut down to 0.
        Assert.Equal(7, store.GetInt("Volume", 7));
        Assert.Equal("x", store.GetString("Volume", "x"));
        store.SetInt("Volume", 3);              // a key holds one kind at a time
        Assert.Equal(-1f, store.GetFloat("Volume", -1f));
        // Had the float entry stayed beside the int, this load would reject the file: a key found
        // in two sections counts as corrupt, as the "key twice" row shows.
        Assert.Equal(3, new FilePrefsStore(FilePath).GetInt("Volume"));
    }

    [Fact]
    public void DeletesAreWrittenThrough()
    {
        var store = new FilePrefsStore(FilePath);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.DeleteKey("a");
        // No Save call comes before this, so the delete must have written the file itself.
        var again = new FilePrefsStore(FilePath);
        Assert.False(again.HasKey("a"));
        Assert.True(again.HasKey("b"));
        again.DeleteAll();
        Assert.Empty(new FilePrefsStore(FilePath).Values);
    }

    [Fact]
    public void NonFiniteFloatIsRefusedAndTheOldValueKept()
    {
        var store = new FilePrefsStore(FilePath);
        store.SetFloat("f", 2f);
        using var log = Log.Capture();
        // JSON has no number form for NaN, so storing it would make the file unreadable.
        store.SetFloat("f", float.NaN);
        Assert.Single(log.Errors);
        Assert.Equal(2f, new FilePrefsStore(FilePath).GetFloat("f"));
    }

    [Fact]
    public void FailureBetweenWriteAndRenameLeavesTheOldFileValid()
    {
        var store = new FilePrefsStore(FilePath);
        store.SetInt("CurrentLevel", 4);
        var before = File.ReadAllBytes(FilePath);

        // Both sets below hit this exception, yet neither lets it reach the caller.
        store.BeforeReplace = () => throw new IOException("simulated power cut");
        using var log = Log.Capture();
        store.SetInt("CurrentLevel", 5);
        store.SetInt("Other", 1);
        Assert.Single(log.Errors);                       // one line for the run of failures
        Assert.Contains(FilePath, log.Errors.Single());
        Assert.Equal(5, store.GetInt("CurrentLevel"));    // kept in memory for this run
        Assert.Equal(before, File.ReadAllBytes(FilePath));

        // A real crash at that moment leaves a temporary file behind; the next run reads the old file.
        File.WriteAllText(FilePath + ".0123.tmp", "{ \"ints\": { \"CurrentLevel\": 9");
        var next = new FilePrefsStore(FilePath);
        // Neither the 9 in the leftover nor the 5 in the first store's memory may appear. The null
        // below shows that the leftover was not taken for a corrupt preferences file.
        Assert.Equal(4, next.GetInt("CurrentLevel"));
        Assert.Null(next.CorruptCopyPath);

        store.BeforeReplace = null;
        // Once the hook is gone, one Save writes out what memory kept through the failures.
        store.Save();
        Assert.Equal(5, new FilePrefsStore(FilePath).GetInt("CurrentLevel"));
    }

    /// <summary>
    /// Each row holds a label, the file's bytes and words the error must contain. 3000000000 is
    /// above int.MaxValue (2147483647), and 1e39 is above float.MaxValue (about 3.4e38). 0xC3 opens
    /// a two-byte UTF-8 sequence that 0x28 cannot continue.
    /// </summary>
    public static TheoryData<string, byte[], string> CorruptFiles => new()
    {
        { "empty", Array.Empty<byte>(), "empty" },
        { "blank", "  \n"u8.ToArray(), "empty" },
        { "bad json", "{ \"ints\": { \"a\": 1 "u8.ToArray(), "not valid JSON" },
        { "not an object", "[1, 2]"u8.ToArray(), "not a JSON object" },
        { "int as text", "{ \"ints\": { \"CurrentLevel\": \"3\" } }"u8.ToArray(), "ints.CurrentLevel" },
        { "fraction as int", "{ \"ints\": { \"CurrentLevel\": 2.5 } }"u8.ToArray(), "ints.CurrentLevel" },
        { "int too big", "{ \"ints\": { \"a\": 3000000000 } }"u8.ToArray(), "int range" },
        { "float overflow", "{ \"floats\": { \"f\": 1e39 } }"u8.ToArray(), "floats.f" },
        { "string as number", "{ \"strings\": { \"s\": 1 } }"u8.ToArray(), "strings.s" },
        { "section not object", "{ \"ints\": 5 }"u8.ToArray(), "'ints'" },
        { "key twice", "{ \"ints\": { \"a\": 1 }, \"floats\": { \"a\": 1.5 } }"u8.ToArray(), "'a'" },
        { "invalid utf-8", new byte[] { (byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}' }, "UTF-8" },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void CorruptFileIsKeptAsideWithOneErrorAndPlayGoesOnWithDefaults(string name, byte[] content, string problem)
    {
        // The name only labels the row in the test output.
        _ = name;
        File.WriteAllBytes(FilePath, content);
        using var log = Log.Capture();
        var store = new FilePrefsStore(FilePath);

        var error = Assert.Single(log.Errors);
        Assert.Contains(FilePath, error);
        Assert.Contains(problem, error);
        Assert.Equal(FilePath + ".corrupt-1", store.CorruptCopyPath);
        Assert.Equal(content, File.ReadAllBytes(store.CorruptCopyPath!));
        // The bad file is moved, not copied, which leaves the path free for the save below.
        Assert.False(File.Exists(FilePath));
        Assert.Equal(0, store.GetInt("CurrentLevel", 0));

        store.SetInt("CurrentLevel", 1);
        Assert.Equal(1, new FilePrefsStore(FilePath).GetInt("CurrentLevel"));
        Assert.Equal(content, File.ReadAllBytes(FilePath + ".corrupt-1"));
    }

    [Fact]
    public void EarlierCorruptCopiesAreNotOverwritten()
    {
        File.WriteAllText(FilePath + ".corrupt-1", "older");
        File.WriteAllText(FilePath, "garbage");
        var store = new FilePrefsStore(FilePath);
        // The suffix goes up to the first free number: 1 is taken, so the copy becomes 2.
        Assert.Equal(FilePath + ".corrupt-2", store.CorruptCopyPath);
        Assert.Equal("older", File.ReadAllText(FilePath + ".corrupt-1"));
        Assert.Equal("garbage", File.ReadAllText(FilePath + ".corrupt-2"));
    }

    [Fact]
    public void UnknownSectionsAndAByteOrderMarkAreAccepted()
    {
        // The unknown "version" entry is a bare number and is ignored, whereas a known section
        // that is not an object is refused, as the "section not object" row shows.
        File.WriteAllBytes(FilePath, [.. "\uFEFF"u8, .. "{ \"version\": 2, \"ints\": { \"a\": 1 } }"u8]);
        using var log = Log.Capture();
        var store = new FilePrefsStore(FilePath);
        Assert.Empty(log.Errors);
        Assert.Equal(1, store.GetInt("a"));
    }

    [Fact]
    public void FacadeUsesTheWorldsStoreOrMemory()
    {
        using (var host = new HeadlessHost())
        {
            Prefs.SetInt("k", 3);
            // A host without InstallFile keeps its preferences in memory.
            Assert.IsType<MemoryPrefsStore>(Prefs.Store);
            Assert.Equal(3, Prefs.GetInt("k"));
            Assert.False(File.Exists(FilePath));
        }
        using (var host = new HeadlessHost())
        {
            Assert.False(Prefs.HasKey("k"));              // a new world starts clean
            Prefs.InstallFile(host.World, dir);
            Prefs.SetString("s", "v");
        }
        using (var host = new HeadlessHost())
        {
            Prefs.InstallFile(host.World, dir);
            // This world has a new store, so the value can only have come from the file.
            Assert.Equal("v", Prefs.GetString("s"));
        }
    }

    [Fact]
    public void DataFolderPrefersTheCommandLineThenTheEnvironment()
    {
        // Two missing levels, so Resolve has to create the parent as well.
        var fromCli = Path.Combine(dir, "cli", "deeper");
        var fromEnv = Path.Combine(dir, "env");
        // The variable belongs to the whole process, so the finally block puts it back for the
        // tests that follow.
        var old = Environment.GetEnvironmentVariable(DataFolder.EnvironmentVariable);
        try
        {
            Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, fromEnv);
            Assert.Equal(fromCli, DataFolder.Resolve(fromCli));
            Assert.True(Directory.Exists(fromCli));
            Assert.Equal(fromEnv, DataFolder.Resolve(null));
            Assert.True(Directory.Exists(fromEnv));
            Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, null);
            // A blank argument counts as none given, and setting the variable to null removed it,
            // so only the default is left.
            Assert.EndsWith(DataFolder.AppFolderName, DataFolder.Resolve("  "));
        }
        finally { Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, old); }
    }

    [Fact]
    public void AFailedWriteRemovesOnlyItsOwnTemporaryFile()
    {
        var store = new FilePrefsStore(FilePath);
        // What an older build, or anything else, left at the once shared temporary name is not this write's to delete.
        var other = FilePath + ".tmp";
        File.WriteAllText(other, "someone else's");
        store.BeforeReplace = () => throw new IOException("simulated failure");
        using (Log.Capture()) store.SetInt("CurrentLevel", 2);
        Assert.Equal("someone else's", File.ReadAllText(other));
        // The other file still exists, so this also shows that TempPattern does not match the
        // plain ".tmp" name.
        Assert.Empty(Directory.GetFiles(dir, store.TempPattern));
    }

    [Fact]
    public void AnOversizedFileIsKeptAsideWholeAndTheStoreStartsEmpty()
    {
        // Valid JSON: only its size is wrong, and rewriting it on every change would stall the game.
        var big = Encoding.UTF8.GetBytes("{ \"ints\": { \"CurrentLevel\": 7 }, \"strings\": { \"pad\": \"" + new string('x', (int)FilePrefsStore.MaxFileBytes) + "\" } }");
        File.WriteAllBytes(FilePath, big);
        using var log = Log.Capture();
        var store = new FilePrefsStore(FilePath);
        // The oversized file does contain this key, so nothing may be loaded from it, not even in
        // part.
        Assert.False(store.HasKey("CurrentLevel"));
        Assert.Contains("too large", Assert.Single(log.Errors));
        Assert.Equal(big, File.ReadAllBytes(store.CorruptCopyPath!));
        store.SetInt("CurrentLevel", 1);
        // A tiny file shows that the padding was not carried over into the new one.
        Assert.True(new FileInfo(FilePath).Length < 1000);
    }

    [Fact]
    public void UnusableDataFolderIsReportedAndTheDefaultUsed()
    {
        // No folder can be created beneath a regular file, whatever rights the user running the
        // tests has.
        var blocker = Path.Combine(dir, "a-file");
        File.WriteAllText(blocker, "x");
        using var log = Log.Capture();
        var chosen = DataFolder.Resolve(Path.Combine(blocker, "sub"));
        var error = Assert.Single(log.Errors);
        Assert.Contains("--data-dir", error);
        Assert.Equal(DataFolder.DefaultFolder(), chosen);
    }
}
