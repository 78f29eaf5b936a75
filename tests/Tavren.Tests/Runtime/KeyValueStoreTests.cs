/*
 * Checks a key-value store kept in a SQLite file: ints, floats and strings must survive closing
 * and reopening, answer only to the getter of their own type, and keep apart keys that look like
 * SQL. Each test opens the store inside its own temporary folder, declared first so that the store
 * is closed before the folder is deleted. Set and AssertOnlyReadableAs choose the typed call from
 * the runtime type of a boxed value. Where the store's own view is not enough, a raw connection to
 * the same file counts rows or holds the write lock.
 */
using Microsoft.Data.Sqlite;
using Tavren.Runtime;

namespace Tavren.Tests.Runtime;

public class KeyValueStoreTests
{
    /// <summary>
    /// The theory receives only the labels and looks the value up here, so a 2 MB string or a text
    /// with NUL in it never has to travel as a test argument.
    /// </summary>
    private static readonly Dictionary<string, object> values = new()
    {
        ["int zero"] = 0,
        ["int min"] = int.MinValue,
        ["int max"] = int.MaxValue,
        ["float NaN"] = float.NaN,
        ["float NaN with payload"] = BitConverter.Int32BitsToSingle(unchecked((int)0xFFC0_1234)),
        ["float negative zero"] = -0f,
        ["float subnormal"] = float.Epsilon,
        ["float huge"] = float.MaxValue,
        ["float minus infinity"] = float.NegativeInfinity,
        ["float third"] = 1f / 3f,
        ["text empty"] = "",
        ["text 2 MB"] = string.Create(2 * 1024 * 1024, 0, static (span, _) =>
        {
            // Multiplication and remainder go before the addition, so the characters run from '!'
            // (33) to 'z' (122); i = 13 gives 91 % 90 = 1, hence '"'. The pattern repeats only
            // after 90 characters, so a lost or shifted stretch is likely to show.
            for (int i = 0; i < span.Length; i++) span[i] = (char)('!' + i * 7 % 90);
        }),
        ["text Chinese"] = "谱面版本升级：音符与判定线",
        ["text emoji"] = "🎵🎹 👩🏽‍🎤 🇨🇳",
        ["text embedded NUL"] = "before\0after\0",
        ["text player file"] = """{"name":"Player","songs":{"a\"b":[1,2]}}""",
    };

    public static TheoryData<string> Values => new(values.Keys);

    [Theory]
    [MemberData(nameof(Values))]
    public void AValueComesBackExactlyOnlyThroughItsOwnTypeAndAfterReopening(string row)
    {
        using var temp = new TempFolder();
        string path = temp.Combine("store.db");
        object value = values[row];
        using (KeyValueStore store = KeyValueStore.Open(path))
        {
            Set(store, "k", value);
            AssertOnlyReadableAs(store, "k", value);
        }
        // The first store is disposed by now, so what this one reads must have come from the file
        // and not from memory.
        using (KeyValueStore store = KeyValueStore.Open(path))
        {
            AssertOnlyReadableAs(store, "k", value);
        }
    }

    [Fact]
    public void OverwritesDeletionsAndDeleteAllLastAcrossReopening()
    {
        using var temp = new TempFolder();
        string path = temp.Combine("store.db");
        using (KeyValueStore store = KeyValueStore.Open(path))
        {
            store.SetInt("changes type", 5);
            // Writing text over an int must replace the type as well as the value: after
            // reopening, GetInt on this key has to give the caller's default, not 5.
            store.SetString("changes type", "now text");
            store.SetFloat("overwritten", 1f);
            store.SetFloat("overwritten", 2.5f);
            store.SetInt("deleted", 1);
            store.DeleteKey("deleted");
            // Deleting a key that does not exist must neither throw nor create it.
            store.DeleteKey("never there");
            store.SetString("kept", "yes");
        }
        using (KeyValueStore store = KeyValueStore.Open(path))
        {
            AssertOnlyReadableAs(store, "changes type", "now text");
            AssertOnlyReadableAs(store, "overwritten", 2.5f);
            Assert.False(store.HasKey("deleted"));
            Assert.Equal(-1, store.GetInt("deleted", -1));
            Assert.False(store.HasKey("never there"));
            Assert.True(store.HasKey("kept"));
            store.DeleteAll();
            Assert.False(store.HasKey("kept"));
        }
        using (KeyValueStore store = KeyValueStore.Open(path))
        {
            Assert.False(store.HasKey("kept"));
            Assert.False(store.HasKey("changes type"));
        }
    }

    [Fact]
    public void KeysThatLookLikeSqlAreJustKeys()
    {
        string[] keys = ["'; DROP TABLE entries; --", "'; DROP TABLE x; --", "\"quoted\"", "a;b", "$key", "", "Key", "key", "k\0ey"];
        using var temp = new TempFolder();
        string path = temp.Combine("store.db");
        using (KeyValueStore store = KeyValueStore.Open(path))
        {
            // Storing i + 1 gives every key its own number, so two keys folded into one, such as
            // "Key" and "key", would show as a wrong value below.
            for (int i = 0; i < keys.Length; i++) store.SetInt(keys[i], i + 1);
        }
        using (KeyValueStore store = KeyValueStore.Open(path))
        {
            for (int i = 0; i < keys.Length; i++) Assert.Equal(i + 1, store.GetInt(keys[i]));
            store.DeleteKey(keys[0]);
            Assert.False(store.HasKey(keys[0]));
            Assert.Equal(2, store.GetInt(keys[1]));
        }
        using (SqliteConnection raw = RawConnection(path))
        {
            // Nine keys were written and one deleted, so 8 rows must remain; the L makes the
            // expected value a long, the type Scalar returns.
            Assert.Equal(keys.Length - 1L, Scalar(raw, "SELECT count(*) FROM entries"));
        }
    }

    [Fact]
    public void AFailedSetThrowsAndLeavesTheOldValueReadable()
    {
        using var temp = new TempFolder();
        string path = temp.Combine("store.db");
        using KeyValueStore store = KeyValueStore.Open(path, TimeSpan.FromSeconds(1));
        store.SetInt("volume", 1);
        using (SqliteConnection holder = RawConnection(path))
        {
            // BEGIN IMMEDIATE takes SQLite's write lock at once, without writing anything, so the
            // store's next write cannot go through until the ROLLBACK.
            Execute(holder, "BEGIN IMMEDIATE");
            Assert.Throws<IOException>(() => store.SetInt("volume", 2));
            Execute(holder, "ROLLBACK");
        }
        Assert.Equal(1, store.GetInt("volume"));
        store.SetInt("volume", 3);
        Assert.Equal(3, store.GetInt("volume"));
    }

    [Fact]
    public void DisposedStoreRefusesEveryCall()
    {
        using var temp = new TempFolder();
        KeyValueStore store = KeyValueStore.Open(temp.Combine("store.db"));
        store.Dispose();
        // A second Dispose must do nothing, not throw.
        store.Dispose();
        Assert.Throws<ObjectDisposedException>(() => store.GetInt("a"));
        Assert.Throws<ObjectDisposedException>(() => store.SetString("a", "b"));
    }

    /// <summary>
    /// An unsupported type throws, so a new row in the table cannot pass without having been
    /// stored.
    /// </summary>
    private static void Set(KeyValueStore store, string key, object value)
    {
        switch (value)
        {
            case int i: store.SetInt(key, i); break;
            case float f: store.SetFloat(key, f); break;
            case string s: store.SetString(key, s); break;
            default: throw new ArgumentException($"no store type for {value.GetType()}");
        }
    }

    /// <summary>Readable through its own getter, bit for bit; the other getters give the caller's default.</summary>
    private static void AssertOnlyReadableAs(KeyValueStore store, string key, object value)
    {
        Assert.True(store.HasKey(key));
        // 77, 7.5 and "fallback" are not among the values the tests store, so getting one back
        // means the getter used the default.
        if (value is int i) Assert.Equal(i, store.GetInt(key, 77));
        else Assert.Equal(77, store.GetInt(key, 77));
        // Comparing bits tells apart what float equality does not: -0f equals 0f, and one NaN
        // would pass for another with a different payload.
        if (value is float f) Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(store.GetFloat(key, 7.5f)));
        else Assert.Equal(7.5f, store.GetFloat(key, 7.5f));
        if (value is string s) Assert.Equal(s, store.GetString(key, "fallback"));
        else Assert.Equal("fallback", store.GetString(key, "fallback"));
    }

    internal static SqliteConnection RawConnection(string path)
    {
        // Without pooling, disposing the connection really closes the file, so no idle handle
        // keeps the temporary folder from being deleted.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    internal static void Execute(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static long Scalar(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        // SQLite integers arrive as a boxed long, and a box can only be unboxed to its exact type;
        // a cast straight to int would throw.
        return (long)command.ExecuteScalar()!;
    }
}
