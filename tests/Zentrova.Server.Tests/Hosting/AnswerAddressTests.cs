/*
 * Checks which host names the server repeats in the addresses it answers with. One test asks an
 * AllowedHosts built from a configured list; the other sends a real request with a chosen Host
 * header and reads the link that comes back. Both expect an unlisted name to be left out.
 */
using System.Text.Json;
using Zentrova.Server.Demo;
using Zentrova.Server.Hosting;

namespace Zentrova.Server.Tests.Hosting;

public sealed class AnswerAddressTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// A pattern with a star needs a label before the dot: fotos.medios.test passes, while
    /// medios.test and otromedios.test do not. Names match whole and without regard to case, so a
    /// listed name used as a prefix is refused.
    /// </summary>
    [Theory]
    [InlineData("localhost", true)]
    [InlineData("127.0.0.1", true)]
    [InlineData("[::1]", true)]
    [InlineData("cdn.zentrova.test", true)]
    [InlineData("CDN.Zentrova.Test", true)]
    [InlineData("fotos.medios.test", true)]
    [InlineData("medios.test", false)]
    [InlineData("otromedios.test", false)]
    [InlineData("atacante.example", false)]
    [InlineData("cdn.zentrova.test.atacante.example", false)]
    [InlineData("", false)]
    public void Only_this_machine_and_the_configured_hosts_are_repeated(string host, bool allowed) =>
        Assert.Equal(allowed, new AllowedHosts("cdn.zentrova.test; *.medios.test", "127.0.0.1").Allows(host));

    [Theory]
    [InlineData("atacante.example", "127.0.0.1")]
    [InlineData("localhost", "localhost")]
    public async Task Addresses_in_answers_never_repeat_a_foreign_host_header(string hostHeader, string expectedHost)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, server.Endpoints.ChannelBaseUrl + "/canal/idcanal")
        {
            Content = new FormUrlEncodedContent([new("canal", DemoIds.PresentadoraVirtual), new("descarga", "0")]),
        };
        // Only the header changes; the connection still goes to the address in the URL.
        request.Headers.Host = hostHeader;
        using var response = await server.Http.SendAsync(request);
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        var link = doc.RootElement[0].GetProperty("videolink").GetString()!;
        Assert.StartsWith($"http://{expectedHost}:{server.Endpoints.FilesPort}/zentrova/", link);
    }
}
