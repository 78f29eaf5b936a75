using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Tavren.Runtime;

/// <summary>
/// The game's persistent settings: named integer, float and text entries in one SQLite file. Each key holds one
/// value of one type, and a getter of another type answers with the caller's default, so a float entry is never
/// read as an integer. A set is on disk when it returns: every set is its own committed transaction, synced
/// before the commit returns. Reads come from a copy kept in memory, because the game reads a setting whenever
/// it needs one. All members are safe to call from any thread.
/// </summary>
public sealed class KeyValueStore : IDisposable
{
    private enum EntryType : long
    {
        Int = 1,
        Float = 2,
        Text = 3,
    }

    /// <summary>One entry as it is on disk. Ints and floats keep their 32 bits; text is in <see cref="Text"/>.</summary>
    private readonly record struct Entry(EntryType Type, int Bits, string? Text);

    /// <summary>
    /// How long a write waits for another copy of the game that is writing the same file. A settings write takes
    /// milliseconds, so this only runs out when something holds the file far longer than any write should.
    /// </summary>
    internal static readonly TimeSpan DefaultBusyTimeout = TimeSpan.FromSeconds(5);

    private static readonly string[] companionSuffixes = ["-wal", "-shm", "-journal"];

    private static readonly object defaultGate = new();
    private static KeyValueStore? defaultStore;

    private readonly object gate = new();
    private readonly SqliteConnection connection;
    private readonly Dictionary<string, Entry> entries;
    private readonly SqliteCommand upsert;
    private readonly SqliteParameter upsertKey;
    private readonly SqliteParameter upsertType;
    private readonly SqliteParameter upsertValue;
    private readonly SqliteCommand delete;
    private readonly SqliteParameter deleteKey;
    private readonly SqliteCommand deleteAll;
    private bool disposed;

    private KeyValueStore(string filePath, SqliteConnection connection, Dictionary<string, Entry> entries)
    {
        FilePath = filePath;
        this.connection = connection;
        this.entries = entries;

        upsert = connection.CreateCommand();
        upsert.CommandText =
            "INSERT INTO entries (key, type, value) VALUES ($key, $type, $value) " +
            "ON CONFLICT (key) DO UPDATE SET type = excluded.type, value = excluded.value";
        upsertKey = upsert.Parameters.Add("$key", SqliteType.Text);
        upsertType = upsert.Parameters.Add("$type", SqliteType.Integer);
        upsertValue = upsert.Parameters.Add("$value", SqliteType.Integer);

        delete = connection.CreateCommand();
        delete.CommandText = "DELETE FROM entries WHERE key = $key";
        deleteKey = delete.Parameters.Add("$key", SqliteType.Text);

        deleteAll = connection.CreateCommand();
        deleteAll.CommandText = "DELETE FROM entries";
    }

    /// <summary>The store in the data folder, opened the first time it is asked for.</summary>
    public static KeyValueStore Default
    {
        get
        {
            KeyValueStore? store = Volatile.Read(ref defaultStore);
            if (store != null) return store;
            lock (defaultGate)
            {
                defaultStore ??= Open(DataFolder.Combine("store.db"));
                return defaultStore;
            }
        }
    }

    /// <summary>
    /// Closes the current default store and installs <paramref name="replacement"/>; with null the next use of
    /// <see cref="Default"/> opens the data folder's store again. For tests and the loader's reset.
    /// </summary>
    internal static void ResetDefault(KeyValueStore? replacement = null)
    {
        KeyValueStore? old;
        lock (defaultGate)
        {
            old = defaultStore;
            Volatile.Write(ref defaultStore, replacement);
        }
        if (old != null && old != replacement) old.Dispose();
    }

    /// <summary>The absolute path of the store's file.</summary>
    public string FilePath { get; }

    /// <summary>
    /// Where the damaged file that this store replaced was moved when it was opened; null when the file opened
    /// as it was. The game tells the player, who would otherwise only see an empty game.
    /// </summary>
    public string? MovedAsideTo { get; private set; }

    /// <summary>
    /// Opens the store at <paramref name="path"/>, creating it when it does not exist. A file that is not a
    /// readable database is moved aside under a new name beside it, never deleted, and a fresh store is opened in
    /// its place; one warning in the log names both files. Throws <see cref="IOException"/> when no store can be
    /// opened there, including when another program keeps the file locked.
    /// </summary>
    public static KeyValueStore Open(string path) => Open(path, DefaultBusyTimeout);

    internal static KeyValueStore Open(string path, TimeSpan busyTimeout)
    {
        string fullPath = Path.GetFullPath(path);
        string damage;
        try
        {
            return Connect(fullPath, busyTimeout);
        }
        catch (DamagedStoreException e)
        {
            damage = e.Message;
        }

        string aside = MoveAside(fullPath, damage);
        Log.Warning($"The settings store {fullPath} is damaged ({damage}); moved it to {aside} and started a fresh store.");
        try
        {
            KeyValueStore fresh = Connect(fullPath, busyTimeout);
            fresh.MovedAsideTo = aside;
            return fresh;
        }
        catch (DamagedStoreException e)
        {
            throw new IOException($"Cannot create a fresh settings store at {fullPath}: {e.Message}", e);
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            return entries.TryGetValue(key, out Entry e) && e.Type == EntryType.Int ? e.Bits : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            return entries.TryGetValue(key, out Entry e) && e.Type == EntryType.Float
                ? BitConverter.Int32BitsToSingle(e.Bits)
                : defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            return entries.TryGetValue(key, out Entry e) && e.Type == EntryType.Text ? e.Text! : defaultValue;
        }
    }

    public void SetInt(string key, int value) => Write(key, new Entry(EntryType.Int, value, null));

    // Floats are kept as their bit pattern: SQLite turns a NaN into NULL and may write -0 as the integer 0.
    public void SetFloat(string key, float value) =>
        Write(key, new Entry(EntryType.Float, BitConverter.SingleToInt32Bits(value), null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(key, new Entry(EntryType.Text, 0, value));
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            return entries.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            deleteKey.Value = key;
            Execute(delete, "the deletion of", key);
            entries.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            Execute(deleteAll, "the deletion of every entry", null);
            entries.Clear();
        }
    }

    /// <summary>Nothing to do: every set is already on disk when it returns. Kept for callers that say "flush".</summary>
    public void Save()
    {
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            upsert.Dispose();
            delete.Dispose();
            deleteAll.Dispose();
            connection.Dispose();
        }
    }

    private void Write(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            upsertKey.Value = key;
            upsertType.Value = (long)entry.Type;
            if (entry.Text != null)
            {
                upsertValue.SqliteType = SqliteType.Text;
                upsertValue.Value = entry.Text;
            }
            else
            {
                upsertValue.SqliteType = SqliteType.Integer;
                upsertValue.Value = (long)entry.Bits;
            }
            Execute(upsert, "the value of", key);
            // The copy changes only once the row is committed, so a read never shows what a restart would lose.
            entries[key] = entry;
        }
    }

    /// <summary>
    /// While set, every write fails as on a full disk, before it reaches the file. Lets a test run the game's
    /// answer to a full disk without filling one.
    /// </summary>
    internal bool FailWritesAsFull { get; set; }

    /// <summary>A write that did not reach the disk must not look like one that did: the caller gets an error.</summary>
    private void Execute(SqliteCommand command, string what, string? key)
    {
        try
        {
            if (FailWritesAsFull) throw new SqliteException("SQLite Error 13: 'database or disk is full'.", raw.SQLITE_FULL);
            command.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            string subject = key == null ? what : $"{what} '{key}'";
            throw new IOException($"Could not save {subject} to the settings store {FilePath}: {OneLine(e.Message)}", e);
        }
    }

    private static KeyValueStore Connect(string path, TimeSpan busyTimeout)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // One connection for the life of the store; a pooled one would keep the file open after Dispose,
            // and a damaged file must be closed before it can be moved aside.
            Pooling = false,
            // The provider retries a busy statement for this many seconds (0 would mean forever).
            DefaultTimeout = Math.Max(1, (int)Math.Ceiling(busyTimeout.TotalSeconds)),
        }.ToString());
        try
        {
            connection.Open();
            // Until the file has proved readable, nothing may change it: a damaged file is moved aside as it was
            // found. Closing the last connection normally folds the log into the file and deletes the log, even
            // a log SQLite could not make sense of, so that is off until the checks have passed.
            CheckpointOnClose(connection, false);
            Pragma(connection, "busy_timeout = " + ((long)busyTimeout.TotalMilliseconds).ToString(CultureInfo.InvariantCulture));
            CheckIntegrity(connection);
            // WAL: a commit appends to the log instead of rewriting pages in place, and a reader in another copy of
            // the game never blocks a write. synchronous = FULL syncs the log at every commit, so a set survives
            // a power cut as well as a killed process; fullfsync makes that sync reach the drive on macOS, where a
            // plain fsync stops at the drive's cache (other systems ignore it).
            Pragma(connection, "journal_mode = WAL");
            Pragma(connection, "synchronous = FULL");
            Pragma(connection, "fullfsync = ON");
            using (SqliteCommand create = connection.CreateCommand())
            {
                create.CommandText = "CREATE TABLE IF NOT EXISTS entries (key TEXT NOT NULL PRIMARY KEY, type INTEGER NOT NULL, value NOT NULL)";
                create.ExecuteNonQuery();
            }
            Dictionary<string, Entry> loaded = Load(connection);
            CheckpointOnClose(connection, true);
            return new KeyValueStore(path, connection, loaded);
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            string reason = OneLine(e.Message);
            if (IsDamage(e)) throw new DamagedStoreException(reason);
            if (IsBusy(e))
                throw new IOException($"The settings store {path} is locked by another program (another copy of the game?): {reason}", e);
            throw new IOException($"Cannot open the settings store {path}: {reason}", e);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static Dictionary<string, Entry> Load(SqliteConnection connection)
    {
        var loaded = new Dictionary<string, Entry>(StringComparer.Ordinal);
        using SqliteCommand select = connection.CreateCommand();
        select.CommandText = "SELECT key, type, value FROM entries";
        using SqliteDataReader reader = select.ExecuteReader();
        while (reader.Read())
        {
            string key = reader.GetString(0);
            var type = (EntryType)reader.GetInt64(1);
            switch (type)
            {
                case EntryType.Int:
                case EntryType.Float:
                    loaded[key] = new Entry(type, (int)reader.GetInt64(2), null);
                    break;
                case EntryType.Text:
                    loaded[key] = new Entry(type, 0, reader.GetString(2));
                    break;
                // Any other type was written by a newer game; this one leaves the row alone.
            }
        }
        return loaded;
    }

    /// <summary>
    /// A quick check reads every page of a file this small in a few milliseconds. It finds a damaged index or
    /// page now, rather than the first time a set happens to touch it in the middle of a play.
    /// </summary>
    private static void CheckIntegrity(SqliteConnection connection)
    {
        using SqliteCommand check = connection.CreateCommand();
        check.CommandText = "PRAGMA quick_check(1)";
        string result = Convert.ToString(check.ExecuteScalar(), CultureInfo.InvariantCulture) ?? string.Empty;
        if (result != "ok") throw new DamagedStoreException("integrity check: " + OneLine(result));
    }

    private static void CheckpointOnClose(SqliteConnection connection, bool enabled)
    {
        int rc = raw.sqlite3_db_config(connection.Handle!, raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, enabled ? 0 : 1, out _);
        if (rc != raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(rc, connection.Handle);
    }

    private static void Pragma(SqliteConnection connection, string pragma)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "PRAGMA " + pragma;
        command.ExecuteNonQuery();
    }

    // SQLITE_CORRUPT and SQLITE_NOTADB: the bytes are not a database SQLite can read. Nothing else is damage: a
    // locked, read-only, missing or full file is healthy and must stay where it is. The low byte is the primary
    // code, whatever extended code SQLite chose to give.
    private static bool IsDamage(SqliteException e) => (e.SqliteErrorCode & 0xFF) is raw.SQLITE_CORRUPT or raw.SQLITE_NOTADB;

    // SQLITE_BUSY and SQLITE_LOCKED: someone else holds the file, which says nothing about its health.
    private static bool IsBusy(SqliteException e) => (e.SqliteErrorCode & 0xFF) is raw.SQLITE_BUSY or raw.SQLITE_LOCKED;

    /// <summary>
    /// Renames the damaged file, with the log and shared-memory files that belong to it, to
    /// "name.corrupt-yyyyMMdd-HHmmss" (plus "-2", "-3" … when taken). They must go together: SQLite would replay
    /// a leftover log into the fresh file that takes the old one's place.
    /// </summary>
    private static string MoveAside(string path, string damage)
    {
        string stem = path + ".corrupt-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = stem;
        for (int n = 2; Taken(aside); n++) aside = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside);
            foreach (string suffix in companionSuffixes)
            {
                if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"The settings store {path} is damaged ({damage}) and could not be moved aside to {aside}: {e.Message}", e);
        }
        return aside;
    }

    private static bool Taken(string aside)
    {
        if (File.Exists(aside) || Directory.Exists(aside)) return true;
        foreach (string suffix in companionSuffixes)
        {
            if (File.Exists(aside + suffix)) return true;
        }
        return false;
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();

    /// <summary>The file is not a readable database: the caller moves it aside.</summary>
    private sealed class DamagedStoreException(string reason) : Exception(reason);
}
