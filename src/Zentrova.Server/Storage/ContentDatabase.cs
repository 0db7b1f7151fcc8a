using Dapper;
using Microsoft.Data.Sqlite;

namespace Zentrova.Server.Storage;

/// <summary>The server's SQLite store. Every statement goes through Dapper with parameters.</summary>
public sealed class ContentDatabase
{
    private readonly string _connectionString;

    public ContentDatabase(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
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

    public SqliteConnection Open()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        c.Execute("PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 30000; PRAGMA synchronous = NORMAL;");
        return c;
    }

    /// <summary>Brings the schema to the current version; safe to call on every start.</summary>
    public void Migrate()
    {
        using var c = Open();
        c.Execute("PRAGMA journal_mode = WAL;");
        var version = c.ExecuteScalar<long>("PRAGMA user_version;");
        for (var v = (int)version; v < Migrations.Steps.Count; v++)
        {
            using var tx = c.BeginTransaction();
            c.Execute(Migrations.Steps[v], transaction: tx);
            c.Execute($"PRAGMA user_version = {v + 1};", transaction: tx);
            tx.Commit();
        }
    }

    public string? GetMeta(string key)
    {
        using var c = Open();
        return c.QueryFirstOrDefault<string>("SELECT value FROM meta WHERE key = @key", new { key });
    }

    public void SetMeta(string key, string value)
    {
        using var c = Open();
        c.Execute("INSERT INTO meta(key, value) VALUES (@key, @value) ON CONFLICT(key) DO UPDATE SET value = excluded.value", new { key, value });
    }
}
