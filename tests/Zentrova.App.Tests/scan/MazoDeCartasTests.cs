/*
 * Loads the card deck from the test server and checks it against the demo catalogue: known
 * channels with their categories, a picture on every card and no repeated id.
 */
using Zentrova.App.Core;
using Zentrova.App.Scan;
using Zentrova.App.Tests.Harness;
using Zentrova.Server.Demo;

namespace Zentrova.App.Tests.Scan;

[Collection(ColeccionServidor.Nombre)]
public class MazoDeCartasTests(ServidorDePrueba servidor)
{
    [Fact]
    public async Task The_deck_is_every_catalogue_channel_with_its_marker_picture()
    {
        var e = servidor.Endpoints;
        var mazo = await MazoDeCartas.CargarAsync(new ServidorContenidos(e.Host, e.ChannelPort, e.QuizPort, e.FilesPort));
        Assert.Contains(mazo, c => c.Id == DemoIds.CineDeBolsillo && c.Categoria == 1);
        Assert.Contains(mazo, c => c.Id == DemoIds.MascaraJaguar && c.Categoria == 14);
        Assert.All(mazo, c => Assert.True(c.Imagen.Length > 100 && c.Imagen[0] == 0xFF && c.Imagen[1] == 0xD8, c.Id)); // JPEG pictures
        Assert.Equal(mazo.Count, mazo.Select(c => c.Id).Distinct().Count());
        // Compares the bytes with the marker the server hands out, so the deck must carry the
        // picture unchanged.
        Assert.Equal(await servidor.Marcador(DemoIds.CineDeBolsillo), mazo.Single(c => c.Id == DemoIds.CineDeBolsillo).Imagen);
    }
}
