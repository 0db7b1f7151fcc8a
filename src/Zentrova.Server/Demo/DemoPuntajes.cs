using Dapper;
using Zentrova.Server.Channels;

namespace Zentrova.Server.Demo;

/// <summary>The lizard game's score table of a demo store: a handful of players with their games.</summary>
internal sealed class DemoPuntajes : IDemoContributor
{
    public string Name => "puntajes";

    public int Order => 50;

    private static readonly (string Nombre, int[] Puntajes)[] Jugadores =
    [
        ("Valentina", [42, 57, 61]),
        ("Mateo", [38, 49]),
        ("Sofía", [25, 33, 30]),
        ("Santiago", [18, 22]),
        ("Camila", [12]),
    ];

    public void Contribute(DemoContext ctx)
    {
        using var c = ctx.Db.Open();
        // Seeding again replaces the demo players' games, never anyone else's.
        foreach (var (nombre, _) in Jugadores) c.Execute("DELETE FROM scores WHERE nombre = @nombre", new { nombre });
        var fecha = new DateTime(2026, 11, 20, 18, 0, 0, DateTimeKind.Utc);
        foreach (var (nombre, puntajes) in Jugadores)
            foreach (var p in puntajes)
            {
                c.Execute("INSERT INTO scores(nombre, puntaje, created) VALUES (@nombre, @p, @created)",
                    new { nombre, p, created = ChannelStore.Iso(fecha) });
                fecha = fecha.AddHours(7);
            }
    }
}
