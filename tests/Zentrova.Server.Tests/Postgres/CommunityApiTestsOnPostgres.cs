using Zentrova.Server.Tests.Community;

namespace Zentrova.Server.Tests.Postgres;

/// <summary>The server's community API tests, unchanged, against a server whose store is PostgreSQL.</summary>
public sealed class CommunityApiTestsOnPostgres(PostgresServerFixture server) : CommunityApiTests(server), IClassFixture<PostgresServerFixture>;
