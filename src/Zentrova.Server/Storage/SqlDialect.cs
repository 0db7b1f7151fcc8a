using System.Data.Common;

namespace Zentrova.Server.Storage;

/// <summary>
/// What differs between the store's databases. Migrations and queries are written once, in the SQL both
/// understand; the few places where they part (schema version, lenient number casts, identity columns,
/// change notices, a lock across nodes) ask the dialect.
/// </summary>
public abstract class SqlDialect : IDisposable
{
    public abstract string Name { get; }

    /// <summary>Where the store is, for logs: never carries a password.</summary>
    public abstract string Description { get; }

    /// <summary>Several server processes may share this store (and hear of each other's changes).</summary>
    public abstract bool Shared { get; }

    public abstract DbConnection Open();

    public abstract long SchemaVersion(DbConnection c);

    public abstract void SetSchemaVersion(DbConnection c, DbTransaction tx, int version);

    /// <summary>Turns a migration step into this database's DDL.</summary>
    public abstract string Schema(string ddl);

    /// <summary>
    /// SQL that reads a text column as an integer the way SQLite's CAST does: leading digits, 0 when there are none.
    /// Counters and stars are stored as text because the app reads them as text.
    /// </summary>
    public abstract string Integer(string expression);

    /// <summary>Tells the other nodes, when the transaction commits, that something changed.</summary>
    public abstract void Notify(DbConnection c, DbTransaction? tx, string message);

    /// <summary>Holds a lock that one node at a time may hold (migrating, seeding) until disposed.</summary>
    public abstract IDisposable Exclusive(string purpose);

    public virtual void Dispose()
    {
    }
}
