using Zentrova.Server.Tests.Services;

namespace Zentrova.Server.Tests.Postgres;

/// <summary>The server's file tree, score and lottery tests, unchanged, against a server whose store is PostgreSQL.</summary>
public sealed class ServicesTestsOnPostgres(PostgresServerFixture server) : ServicesTests(server), IClassFixture<PostgresServerFixture>;
