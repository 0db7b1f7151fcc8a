using Zentrova.Server.Tests.Quiz;

namespace Zentrova.Server.Tests.Postgres;

/// <summary>The server's quiz API tests, unchanged, against a server whose store is PostgreSQL.</summary>
public sealed class QuizApiTestsOnPostgres(PostgresServerFixture server) : QuizApiTests(server), IClassFixture<PostgresServerFixture>;
