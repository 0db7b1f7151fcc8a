using System.Data.Common;
using Dapper;
using Microsoft.Extensions.Logging;

namespace Zentrova.Server.Storage;

/// <summary>
/// The server's store: SQLite in the data folder, or PostgreSQL when a connection string is set. Every
/// statement goes through Dapper with parameters; the dialect covers what the two databases say differently.
/// </summary>
public sealed class ContentDatabase : IDisposable
{
    private PostgresChangeListener? _listener;

    /// <summary>A SQLite store in that file.</summary>
    public ContentDatabase(string path)
        : this(new SqliteDialect(path))
    {
    }

    public ContentDatabase(SqlDialect dialect) => Dialect = dialect;

    /// <summary>The store the settings name: PostgreSQL when <see cref="ContentServerOptions.PostgresConnectionString"/> is set.</summary>
    public static ContentDatabase For(ContentServerOptions options) =>
        options.PostgresConnectionString.Length > 0
            ? new ContentDatabase(new PostgresDialect(options.PostgresConnectionString))
            : new ContentDatabase(options.DatabasePath);

    public SqlDialect Dialect { get; }

    /// <summary>Another node changed a channel or a marker (PostgreSQL only; see <see cref="Listen"/>).</summary>
    public event Action<StoreChange>? Changed;

    public DbConnection Open() => Dialect.Open();

    /// <summary>Brings the schema to the current version; safe to call on every start, and from several nodes at once.</summary>
    public void Migrate()
    {
        using var exclusive = Dialect.Exclusive("migrate");
        using var c = Open();
        var version = Dialect.SchemaVersion(c);
        for (var v = (int)version; v < Migrations.Steps.Count; v++)
        {
            using var tx = c.BeginTransaction();
            c.Execute(Dialect.Schema(Migrations.Steps[v]), transaction: tx);
            Dialect.SetSchemaVersion(c, tx, v + 1);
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

    /// <summary>Tells every node, once the transaction commits, that a channel or the markers changed.</summary>
    public void Notify(DbConnection c, DbTransaction? tx, StoreChange change) => Dialect.Notify(c, tx, change.ToMessage());

    /// <summary>
    /// Starts hearing other nodes' changes (PostgreSQL's LISTEN). After a lost connection it listens again
    /// and reports <see cref="StoreChange.Everything"/>, since notices sent meanwhile are gone.
    /// </summary>
    public void Listen(ILogger log)
    {
        if (Dialect is not PostgresDialect pg || _listener is not null) return;
        _listener = new PostgresChangeListener(pg, log, change => Changed?.Invoke(change));
        _listener.Start();
    }

    /// <summary>Completes once the listener has issued its LISTEN (at once for SQLite).</summary>
    public Task Listening => _listener?.Listening ?? Task.CompletedTask;

    public void Dispose()
    {
        _listener?.Dispose();
        _listener = null;
        Dialect.Dispose();
    }
}
