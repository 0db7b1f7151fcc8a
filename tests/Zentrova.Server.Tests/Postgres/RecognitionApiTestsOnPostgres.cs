using Zentrova.Server.Tests.Recognition;

namespace Zentrova.Server.Tests.Postgres;

/// <summary>The server's recognition tests, unchanged, against a server whose store is PostgreSQL.</summary>
public sealed class RecognitionApiTestsOnPostgres(PostgresServerFixture server) : RecognitionApiTests(server), IClassFixture<PostgresServerFixture>;
