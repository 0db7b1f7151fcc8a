using Zentrova.Server.Tests.Channels;

namespace Zentrova.Server.Tests.Postgres;

/// <summary>The server's channel API tests, unchanged, against a server whose store is PostgreSQL.</summary>
public sealed class ChannelApiTestsOnPostgres(PostgresServerFixture server) : ChannelApiTests(server), IClassFixture<PostgresServerFixture>;
