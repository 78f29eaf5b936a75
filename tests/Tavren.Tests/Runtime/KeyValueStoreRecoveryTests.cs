/*
 * Opens KeyValueStore on damaged, locked and impossible paths and checks both the outcome and what
 * is left on disk. WriteDamagedStore prepares a bad file, AsideFiles finds what was moved away,
 * and Collect gathers the log entries that the tests count. Each test has its own temporary
 * folder, but the log, the data folder override and the default store are static, so they are put
 * back afterwards. A store has to be closed before its file is read, overwritten or opened again.
 */
using Microsoft.Data.Sqlite;
using Tavren.Runtime;

namespace Tavren.Tests.Runtime;

/// <summary>What the store does with a file it cannot use: damaged ones are moved aside, healthy ones never are.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class KeyValueStoreRecoveryTests : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly List<LogEntry> warnings = [];
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the setting as it was
    /// before the constructor turns it off.
    /// </summary>
    private readonly bool echo = Log.EchoToConsole;

    public KeyValueStoreRecoveryTests()
    {
        Log.EchoToConsole = false;
        Log.Subscribe(Collect);
    }

    public void Dispose()
    {
        Log.Unsubscribe(Collect);
        Log.EchoToConsole = echo;
        temp.Dispose();
    }

    private string StorePath => temp.Combine("store.db");

    public static TheoryData<string> Damages => new() { "random bytes", "truncated header", "damaged page" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedFileIsMovedAsideIntactAndAFreshStoreOpens(string damage)
    {
        byte[] damaged = WriteDamagedStore(damage);

        // Kept outside the using block because the store must be closed before the files are
        // compared.
        string? movedTo;
        using (KeyValueStore store = KeyValueStore.Open(StorePath))
        {
            // Two of the three damages start from a store that held this key, so its absence shows
            // that nothing was carried over.
            Assert.False(store.HasKey("setting 0"));
            store.SetInt("fresh", 1);
            movedTo = store.MovedAsideTo;
        }

        string aside = Assert.Single(AsideFiles());
        Assert.Equal(aside, movedTo);
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        LogEntry warning = Assert.Single(warnings);
        // The moved file's name begins with the store's path, so the trailing space is needed to
        // prove that the message also names the store itself.
        Assert.Contains(StorePath + " ", warning.Message);
        Assert.Contains(aside, warning.Message);
        Assert.DoesNotContain('\n', warning.Message);

        using (KeyValueStore store = KeyValueStore.Open(StorePath))
        {
            Assert.Equal(1, store.GetInt("fresh"));
            Assert.Null(store.MovedAsideTo);
        }
        // Still one entry: reopening the healthy replacement must not warn again.
        Assert.Single(warnings);
    }

    [Fact]
    public void ASecondDamagedFileNeverTakesTheNameOfTheFirst()
    {
        byte[] first = WriteDamagedStore("random bytes");
        KeyValueStore.Open(StorePath).Dispose();
        byte[] second = Garbage(seed: 2, 3000);
        // Overwrites the fresh store that the first Open left behind. The two opens follow each
        // other closely, so a name that was not made unique would collide here.
        File.WriteAllBytes(StorePath, second);
        KeyValueStore.Open(StorePath).Dispose();

        string[] asides = AsideFiles();
        Assert.Equal(2, asides.Length);
        byte[][] contents = [.. asides.Select(File.ReadAllBytes)];
        // Directory listings have no promised order, so the files are matched by content;
        // different seeds and lengths keep the two apart.
        Assert.Contains(contents, c => c.AsSpan().SequenceEqual(first));
        Assert.Contains(contents, c => c.AsSpan().SequenceEqual(second));
    }

    [Fact]
    public void ALeftoverLogOfTheDamagedFileGoesAsideWithIt()
    {
        byte[] damaged = WriteDamagedStore("random bytes");
        byte[] log = Garbage(seed: 3, 5000);
        File.WriteAllBytes(StorePath + "-wal", log);

        KeyValueStore.Open(StorePath).Dispose();

        string aside = Assert.Single(AsideFiles());
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        // SQLite finds a log by its database's name plus "-wal", so the pair must keep matching
        // names, and a log left behind would sit beside the new store.
        Assert.Equal(log, File.ReadAllBytes(aside + "-wal"));
    }

    [Fact]
    public void AStoreLockedByAnotherProgramIsAnErrorAndStaysWhereItIs()
    {
        using (KeyValueStore store = KeyValueStore.Open(StorePath)) store.SetString("PlayerFile", "{}");
        using (SqliteConnection holder = KeyValueStoreTests.RawConnection(StorePath))
        {
            // What a copy that holds the file for itself looks like to everyone else: not even reads get in.
            KeyValueStoreTests.Execute(holder, "PRAGMA locking_mode = EXCLUSIVE");
            KeyValueStoreTests.Execute(holder, "BEGIN EXCLUSIVE");
            // The write sets each value to itself: it makes the connection take its locks without
            // changing what is checked at the end. The one-second limit below keeps the wait for
            // them short.
            KeyValueStoreTests.Execute(holder, "UPDATE entries SET value = value");
            IOException e = Assert.Throws<IOException>(() => KeyValueStore.Open(StorePath, TimeSpan.FromSeconds(1)));
            Assert.Contains("locked", e.Message);
            KeyValueStoreTests.Execute(holder, "COMMIT");
        }

        Assert.Empty(AsideFiles());
        Assert.Empty(warnings);
        // The holder's connection is disposed by now. In exclusive mode COMMIT alone does not give
        // up the file lock, so this open has to come after that block.
        using (KeyValueStore store = KeyValueStore.Open(StorePath))
        {
            Assert.Equal("{}", store.GetString("PlayerFile"));
        }
    }

    [Fact]
    public void WhereNoStoreCanBeCreatedOpenThrowsAndMovesNothing()
    {
        File.WriteAllText(temp.Combine("a file"), "not a folder");
        Assert.Throws<IOException>(() => KeyValueStore.Open(temp.Combine("a file", "store.db")));

        // A folder now occupies the store's own path. It must be reported as an error and not
        // moved aside like a damaged file.
        Directory.CreateDirectory(StorePath);
        Assert.Throws<IOException>(() => KeyValueStore.Open(StorePath));

        Assert.True(Directory.Exists(StorePath));
        Assert.Empty(AsideFiles());
        Assert.Empty(warnings);
    }

    [Fact]
    public void TheDefaultStoreLivesInTheDataFolder()
    {
        try
        {
            DataFolder.Override(temp.Combine("data"));
            // The override has to be set before the reset, so that the next use of Default opens
            // in the new folder.
            KeyValueStore.ResetDefault();
            KeyValueStore store = KeyValueStore.Default;
            Assert.Same(store, KeyValueStore.Default);
            Assert.Equal(temp.Combine("data", "store.db"), store.FilePath);
            store.SetFloat("FlowSpeed", 0.5f);

            // The reset closes the store it drops, so the old reference throws and the value below
            // must come from disk. 0.5 is exact in binary, so comparing it for equality is sound.
            KeyValueStore.ResetDefault();
            Assert.Throws<ObjectDisposedException>(() => store.GetFloat("FlowSpeed"));
            Assert.Equal(0.5f, KeyValueStore.Default.GetFloat("FlowSpeed"));
        }
        finally
        {
            // Closes the store in the temporary folder before Dispose deletes it; lifting the
            // override then lets later users of Default find the usual folder.
            KeyValueStore.ResetDefault();
            DataFolder.Override(null);
        }
    }

    private void Collect(LogEntry entry)
    {
        // Info entries are left out so that the counts cover only warnings and worse. The lock
        // keeps adds from different threads from colliding.
        if (entry.Type != LogType.Info) lock (warnings) warnings.Add(entry);
    }

    /// <summary>
    /// The "-wal" and "-shm" companions are skipped, so the result counts databases, not files.
    /// </summary>
    private string[] AsideFiles() =>
        Directory.GetFiles(temp.Path, "store.db.corrupt-*").Where(f => !f.EndsWith("-wal") && !f.EndsWith("-shm")).ToArray();

    /// <summary>Writes a store file damaged in the given way and returns its bytes.</summary>
    private byte[] WriteDamagedStore(string damage)
    {
        if (damage == "random bytes")
        {
            File.WriteAllBytes(StorePath, Garbage(seed: 1, 8192));
            return File.ReadAllBytes(StorePath);
        }

        using (KeyValueStore store = KeyValueStore.Open(StorePath))
        {
            // The values add up to 39,900 characters, so the table spreads over many pages and the
            // file is long enough for the overwrite of bytes 4096 to 8191.
            for (int i = 0; i < 200; i++) store.SetString("setting " + i, new string('x', 100 + i));
        }
        // Closing the last connection folds the log into the file, so the file alone holds everything.
        Assert.False(File.Exists(StorePath + "-wal"));
        byte[] bytes = File.ReadAllBytes(StorePath);
        // Fifty bytes cut into SQLite's 100-byte header. The other damage leaves the first page
        // whole, so the file still looks like a database until its second page is read.
        if (damage == "truncated header") bytes = bytes[..50];
        else Garbage(seed: 4, 4096).CopyTo(bytes, 4096); // page 2: the root of the entries table
        File.WriteAllBytes(StorePath, bytes);
        return bytes;
    }

    /// <summary>
    /// A fixed seed gives the same bytes on each run, which keeps a failure repeatable.
    /// </summary>
    private static byte[] Garbage(int seed, int length)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
