/*
 * Checks that the form endpoint accepts or refuses a form as a whole. Each test counts the stored
 * rows for one channel before and after posting: a refused form must leave the count unchanged, an
 * accepted one must add exactly one.
 */
using System.Net;
using Dapper;
using Zentrova.Server.Demo;
using Zentrova.Server.Storage;

namespace Zentrova.Server.Tests.Community;

public sealed class FormEntriesTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private long Entries()
    {
        using var c = new ContentDatabase(server.Host.Options.DatabasePath).Open();
        return c.ExecuteScalar<long>("SELECT COUNT(*) FROM form_entries WHERE idcanal = @id", new { id = DemoIds.CafeLaEsquina });
    }

    /// <summary>
    /// Each case gives the field number, its bad value and the expected message: one value far too
    /// long, the others containing control characters, including a line break and U+0085.
    /// </summary>
    public static TheoryData<int, string, string> Refused => new()
    {
        { 3, new string('x', 10 * 1024), "dato3 demasiado largo" },
        { 1, "Ana\u0007María", "dato1 no válido" },
        { 2, "300\r\n4000", "dato2 no válido" },
        { 5, "\u001b[31mrojo", "dato5 no válido" },
        { 4, "fin\u0085al", "dato4 no válido" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_bad_field_refuses_the_whole_form_with_its_name(int field, string value, string message)
    {
        var before = Entries();
        // Builds five good fields and spoils one. With field 3, dato3 gets the bad value and the
        // other four "bien".
        var fields = Enumerable.Range(1, 5).Select(i => ("dato" + i, i == field ? value : "bien")).Prepend(("idcanal", DemoIds.CafeLaEsquina)).ToArray();
        var (status, text) = await server.Channel("/form", fields);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.StartsWith(message, text);
        Assert.Equal(before, Entries());
    }

    [Fact]
    public async Task Accents_and_punctuation_are_ordinary_text()
    {
        var before = Entries();
        // The 500 characters in dato5 must pass, while the 10,240 in the refused case must not.
        var (status, _) = await server.Channel("/form", ("idcanal", DemoIds.CafeLaEsquina), ("dato1", "José Muñoz"), ("dato2", "+57 300 123-4567"),
            ("dato3", "jose@correo.co"), ("dato4", "¿Mesa junto a la ventana?"), ("dato5", new string('a', 500)));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(before + 1, Entries());
    }
}
