using System.Globalization;
using Ashfields.Engine.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Ashfields.Engine.Persistence;

/// <summary>
/// The preference store on disk: one SQLite file ("prefs.db") in the profile folder, in write-ahead-log
/// mode with <c>synchronous=NORMAL</c>, so a commit survives the process being killed at any moment (a
/// power cut may lose the last few). Every value is read into memory when the store opens; writes wait
/// in memory until <see cref="Save"/> (which waits for the disk) or <see cref="SaveInBackground"/> (which
/// does not) hands them to the store's writer thread, which commits each batch in one transaction, in order. Keys and values are always bound
/// as parameters. A file that is not a readable store is moved aside and a fresh one is started.
/// </summary>
public sealed partial class SqlitePreferenceStore : PreferenceStoreBase
{
    public const string FileName = "prefs.db";

    /// <summary>Keys and values longer than these (in bytes) are not read: no real preference comes near them.</summary>
    public const int MaxKeyBytes = 1024;
    public const int MaxValueBytes = 1024 * 1024;

    // SQLite result codes that mean the file's content, not the machine, is at fault
    const int SqliteError = 1;
    const int SqliteCorrupt = 11;
    const int SqliteNotADatabase = 26;

    SqliteConnection? connection;
    SqliteCommand? upsert;
    SqliteCommand? delete;
    bool disposed;

    /// <summary>Opens (or creates) the store in <paramref name="folder"/>, creating the folder if needed.</summary>
    public SqlitePreferenceStore(string folder)
    {
        string full = Path.GetFullPath(folder);
        FilePath = Path.Combine(full, FileName);
        try
        {
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            NotSaving($"Preference store at '{FilePath}' could not be opened ({e.Message}); preferences last for this session only");
            return;
        }
        Open();
        if (connection != null)
        {
            // the writer starts with the store, at load, so the first frame that saves does not pay for a thread
            lock (gate)
            {
                EnsureWriter();
            }
        }
    }

    public string FilePath { get; }

    /// <summary>False when the file could not be opened for writing: values then live for this session only.</summary>
    public bool IsPersistent => connection != null;

    /// <summary>Why nothing will be saved, in a line a player can read; null while the store saves.</summary>
    public string? Problem { get; private set; }

    public override void Save() => Hand(wait: true);

    public override void SaveInBackground() => Hand(wait: false);

    protected override void Dispose(bool disposing)
    {
        if (disposed)
        {
            return;
        }
        Save();
        StopWriter();
        disposed = true;
        Close();
    }

    /// <summary>Writes one batch in one transaction; on the writer's thread.</summary>
    void Commit(SqliteConnection c, PreferenceBatch batch)
    {
        using var transaction = c.BeginTransaction();
        if (batch.DeleteAll)
        {
            using var clear = c.CreateCommand();
            clear.Transaction = transaction;
            clear.CommandText = "DELETE FROM prefs";
            clear.ExecuteNonQuery();
        }
        upsert!.Transaction = transaction;
        delete!.Transaction = transaction;
        foreach (var (key, change) in batch.Changes)
        {
            if (change is { } value)
            {
                upsert.Parameters["$key"].Value = key;
                upsert.Parameters["$kind"].Value = (int)value.Kind;
                upsert.Parameters["$value"].Value = value.Kind switch
                {
                    PreferenceKind.Int => value.Int,
                    // SQLite has no NaN: it is stored as NULL and read back as NaN
                    PreferenceKind.Float => float.IsNaN(value.Float) ? DBNull.Value : (double)value.Float,
                    _ => value.String!,
                };
                upsert.ExecuteNonQuery();
            }
            else
            {
                delete.Parameters["$key"].Value = key;
                delete.ExecuteNonQuery();
            }
        }
        transaction.Commit();
    }

    void Open()
    {
        try
        {
            Connect();
            return;
        }
        catch (Exception e) when (IsUnreadable(e))
        {
            Close();
            ForgetAll();
            MoveAsideAndStartAfresh(e.Message);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            Close();
            ForgetAll();
            ReadWithoutWriting(e.Message);
        }
    }

    /// <summary>
    /// The file is there but cannot be written (a read-only folder or file): its values are read from a copy, so
    /// the player keeps what was saved, and the store says it cannot be saved to.
    /// </summary>
    void ReadWithoutWriting(string reason)
    {
        if (!File.Exists(FilePath))
        {
            NotSaving($"Preference store at '{FilePath}' could not be opened ({reason}); preferences last for this session only");
            return;
        }
        var copy = Directory.CreateTempSubdirectory("ashfields-prefs-").FullName;
        try
        {
            string copied = Path.Combine(copy, FileName);
            File.Copy(FilePath, copied);
            if (File.Exists(FilePath + "-wal"))
            {
                File.Copy(FilePath + "-wal", copied + "-wal");
            }
            using (var reader = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = copied, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString()))
            {
                reader.Open();
                LoadAll(reader);
            }
            NotSaving($"Preference store at '{FilePath}' cannot be saved to ({reason}); its {Count} values were read, and changes last for this session only");
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            ForgetAll();
            NotSaving($"Preference store at '{FilePath}' could not be opened ({reason}) nor read ({e.Message}); preferences last for this session only");
        }
        finally
        {
            try
            {
                Directory.Delete(copy, recursive: true);
            }
            catch (IOException)
            {
                // the temporary copy is left to the system's clean-up
            }
        }
    }

    void NotSaving(string message)
    {
        Problem = message;
        Log.Error(message);
    }

    void MoveAsideAndStartAfresh(string reason)
    {
        string aside;
        try
        {
            aside = MoveAside();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            NotSaving($"Preference store at '{FilePath}' is unreadable ({reason}) and could not be moved aside ({e.Message}); preferences last for this session only");
            return;
        }
        Log.Error($"Preference store at '{FilePath}' is unreadable ({reason}); moved it to '{aside}' and started a fresh one");
        try
        {
            Connect();
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            Close();
            ForgetAll();
            NotSaving($"Preference store at '{FilePath}' could not be opened ({e.Message}); preferences last for this session only");
        }
    }

    static bool IsUnreadable(Exception e) =>
        e is UnreadableStoreException
        || e is SqliteException { SqliteErrorCode: SqliteError or SqliteCorrupt or SqliteNotADatabase };

    /// <summary>Renames the file (with its log and index, which belong to it) to a time-stamped name beside it.</summary>
    string MoveAside()
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = $"{FilePath}.unreadable-{stamp}";
        for (int n = 2; File.Exists(aside); n++)
        {
            aside = $"{FilePath}.unreadable-{stamp}-{n}";
        }
        File.Move(FilePath, aside);
        foreach (string suffix in (ReadOnlySpan<string>)["-wal", "-shm"])
        {
            if (File.Exists(FilePath + suffix))
            {
                File.Move(FilePath + suffix, aside + suffix);
            }
        }
        return aside;
    }

    void Connect()
    {
        // an empty file opens as an empty store: everything that was saved is gone, and the player is told
        if (IsEmptyFile(FilePath) && IsEmptyFile(FilePath + "-wal", orMissing: true))
        {
            throw new UnreadableStoreException("the file is empty (0 bytes)");
        }
        var settings = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // a pooled connection would keep the file open after Dispose, and a broken file could not be moved
            Pooling = false,
        };
        connection = new SqliteConnection(settings.ToString());
        connection.Open();
        // read and check before changing anything, so a file found broken is moved aside as it was
        string check = Scalar("PRAGMA quick_check");
        if (check != "ok")
        {
            throw new UnreadableStoreException($"integrity check: {check}");
        }
        Scalar("CREATE TABLE IF NOT EXISTS prefs (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value) WITHOUT ROWID");
        LoadAll(connection);
        string mode = Scalar("PRAGMA journal_mode=WAL");
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
        {
            Log.Warning($"Preference store at '{FilePath}' runs without a write-ahead log (journal mode '{mode}')");
        }
        Scalar("PRAGMA synchronous=NORMAL");
        upsert = Prepare(
            "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value",
            "$key", "$kind", "$value");
        delete = Prepare("DELETE FROM prefs WHERE key = $key", "$key");
    }

    static bool IsEmptyFile(string path, bool orMissing = false) => File.Exists(path) ? new FileInfo(path).Length == 0 : orMissing;

    void LoadAll(SqliteConnection from)
    {
        using var select = from.CreateCommand();
        // an oversized key or value is counted, never read into memory
        select.CommandText = "SELECT key, kind, value FROM prefs WHERE length(CAST(key AS BLOB)) <= $maxKey AND coalesce(length(CAST(value AS BLOB)), 0) <= $maxValue";
        select.Parameters.AddWithValue("$maxKey", MaxKeyBytes);
        select.Parameters.AddWithValue("$maxValue", MaxValueBytes);
        int skipped = 0;
        using (var reader = select.ExecuteReader())
        {
            while (reader.Read())
            {
                if (reader.IsDBNull(0) || !TryRead(reader, out var value))
                {
                    skipped++;
                    continue;
                }
                LoadCommitted(reader.GetString(0), value);
            }
        }
        select.CommandText = "SELECT count(*) FROM prefs WHERE NOT (length(CAST(key AS BLOB)) <= $maxKey AND coalesce(length(CAST(value AS BLOB)), 0) <= $maxValue)";
        int oversized = Convert.ToInt32(select.ExecuteScalar(), CultureInfo.InvariantCulture);
        if (oversized > 0)
        {
            Log.Warning($"Preference store at '{FilePath}' skipped {oversized} entries longer than {MaxKeyBytes} bytes of key or {MaxValueBytes} bytes of value");
        }
        if (skipped > 0)
        {
            Log.Warning($"Preference store at '{FilePath}' skipped {skipped} entries it could not read");
        }
    }

    static bool TryRead(SqliteDataReader reader, out PreferenceValue value)
    {
        value = default;
        bool isNull = reader.IsDBNull(2);
        switch (reader.GetInt64(1))
        {
            case (long)PreferenceKind.Int when !isNull && reader.GetFieldType(2) == typeof(long):
                long n = reader.GetInt64(2);
                if (n is < int.MinValue or > int.MaxValue)
                {
                    return false;
                }
                value = PreferenceValue.Of((int)n);
                return true;
            case (long)PreferenceKind.Float when isNull:
                value = PreferenceValue.Of(float.NaN);
                return true;
            case (long)PreferenceKind.Float when reader.GetFieldType(2) == typeof(double) || reader.GetFieldType(2) == typeof(long):
                value = PreferenceValue.Of((float)reader.GetDouble(2));
                return true;
            case (long)PreferenceKind.String when !isNull && reader.GetFieldType(2) == typeof(string):
                value = PreferenceValue.Of(reader.GetString(2));
                return true;
            default:
                return false;
        }
    }

    string Scalar(string sql)
    {
        using var command = connection!.CreateCommand();
        command.CommandText = sql;
        return Convert.ToString(command.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "";
    }

    SqliteCommand Prepare(string sql, params string[] parameters)
    {
        var command = connection!.CreateCommand();
        command.CommandText = sql;
        foreach (string name in parameters)
        {
            command.Parameters.Add(new SqliteParameter(name, null));
        }
        command.Prepare();
        return command;
    }

    void Close()
    {
        upsert?.Dispose();
        delete?.Dispose();
        connection?.Dispose();
        upsert = null;
        delete = null;
        connection = null;
    }

    /// <summary>The file opened but does not hold a store we can read.</summary>
    sealed class UnreadableStoreException(string message) : Exception(message);
}
