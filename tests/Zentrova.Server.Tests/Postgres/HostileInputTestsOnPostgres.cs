using Zentrova.Server.Tests.Recognition;

namespace Zentrova.Server.Tests.Postgres;

/// <summary>The server's hostile input tests, unchanged, against a server whose store is PostgreSQL.</summary>
public sealed class HostileInputTestsOnPostgres(PostgresServerFixture server) : HostileInputTests(server), IClassFixture<PostgresServerFixture>;
