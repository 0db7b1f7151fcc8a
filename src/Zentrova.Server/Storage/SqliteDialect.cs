/*
 * Implements the store's dialect for a single SQLite file. The constructor fixes the path and
 * connection string, and Open builds each connection from them and applies the settings that
 * SQLite keeps per connection. Migration uses SchemaVersion and SetSchemaVersion, which keep the
 * version in the file's own user_version field. As the store is not shared between nodes, change
 * notices and the cross-node lock do nothing here.
 */
using System.Data.Common;
using System.Globalization;
using Dapper;
using Microsoft.Data.Sqlite;

namespace Zentrova.Server.Storage;

/// <summary>One SQLite file in the data folder: the single-machine store.</summary>
public sealed class SqliteDialect : SqlDialect
{
    private readonly string _connectionString;

    public SqliteDialect(string path)
    {
        // Made absolute once, so a later change of the working directory cannot point new
        // connections at another file. System.IO.Path is spelled out because the Path property
        // hides the class name.
        Path = System.IO.Path.GetFullPath(path);
        // SQLite creates a missing file but not a missing folder.
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string Path { get; }

    public override string Name => "SQLite";

    public override string Description => "SQLite en " + Path;

    public override bool Shared => false;

    public override DbConnection Open()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        // SQLite does not store these in the file, so they are set on every open. Without
        // foreign_keys the cascade from channels to channel_rows may not run. The busy timeout is
        // in milliseconds: a connection waits up to 30 s for another's lock before failing.
        c.Execute("PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 30000; PRAGMA synchronous = NORMAL;");
        return c;
    }

    public override long SchemaVersion(DbConnection c)
    {
        // WAL mode cannot be switched on inside a transaction, so it is set here, which Migrate
        // calls before it begins its first one. The mode stays with the file for later
        // connections.
        c.Execute("PRAGMA journal_mode = WAL;");
        // A new file reports 0, which makes Migrate run every step.
        return c.ExecuteScalar<long>("PRAGMA user_version;");
    }

    public override void SetSchemaVersion(DbConnection c, DbTransaction tx, int version) =>
        c.Execute($"PRAGMA user_version = {version.ToString(CultureInfo.InvariantCulture)};", transaction: tx);

    /// <summary>
    /// The steps are already written in SQLite's words, so they pass unchanged.
    /// </summary>
    public override string Schema(string ddl) => ddl;

    /// <summary>
    /// SQLite's own CAST gives the wanted reading: '12 abc' becomes 12 and an empty text 0.
    /// </summary>
    public override string Integer(string expression) => $"CAST({expression} AS INTEGER)";

    // One process owns a SQLite store; the command line's changes are seen through the marker revision
    // and the short channel cache.
    public override void Notify(DbConnection c, DbTransaction? tx, string message)
    {
    }

    /// <summary>
    /// Callers can wrap work in a using block whatever the dialect; the shared instance holds
    /// nothing, so disposing it repeatedly has no effect.
    /// </summary>
    public override IDisposable Exclusive(string purpose) => NoLock.Instance;

    private sealed class NoLock : IDisposable
    {
        public static readonly NoLock Instance = new();

        public void Dispose()
        {
        }
    }
}
