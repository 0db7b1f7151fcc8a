namespace Zentrova.Server.Tests.Postgres;

/// <summary>The same server as <see cref="ServerFixture"/>, on a fresh database of the test process's PostgreSQL cluster.</summary>
public sealed class PostgresServerFixture : ServerFixture
{
    protected override void Configure(ContentServerOptions options) =>
        options.PostgresConnectionString = PostgresCluster.Shared.NewDatabase();
}
