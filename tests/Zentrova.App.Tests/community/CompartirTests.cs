/*
 * Checks screen capture and sharing from outside: an app is started against the shared test
 * server, a capture is triggered, and the app is pumped until a result or a log line shows up.
 * What happened is then read from the disk and the log. Captures land in the persistent data
 * folder and shared copies in the pictures folder, and the file counts hold only if that second
 * folder starts empty.
 */
using System.Globalization;
using Zentrova.App.Community;
using Zentrova.App.Tests.Harness;
using Zentrova.App.Ui;
using Zentrova.Engine.Storage;

namespace Zentrova.App.Tests.Community;

[Collection(ColeccionServidor.Nombre)]
public class CompartirTests(ServidorDePrueba servidor)
{
    [Fact]
    public void A_capture_is_kept_under_a_dated_name_shared_to_the_pictures_folder_and_cleared()
    {
        using var app = servidor.Arrancar();
        app.Step();
        var paths = app.World.Services.Get<DataPaths>();
        var captura = app.World.FindObjectOfType<Test>(true)!;
        var antes = DateTime.Now;
        captura.Screenshot();
        Assert.True(app.RunUntil(() => captura.UltimaCaptura is not null, 10));

        var nombre = Path.GetFileName(captura.UltimaCaptura!);
        Assert.Equal(paths.PersistentDataPath, Path.GetDirectoryName(captura.UltimaCaptura));
        Assert.EndsWith("_screenshot.png", nombre);
        // Cutting the suffix from the end leaves only the date text, which must parse exactly in
        // Test.FormatoFecha. The two seconds on either side leave room for a text that drops
        // fractions of a second and so reads earlier than antes.
        var fecha = DateTime.ParseExact(nombre[..^"_screenshot.png".Length], Test.FormatoFecha, CultureInfo.InvariantCulture);
        Assert.InRange(fecha, antes.AddSeconds(-2), DateTime.Now.AddSeconds(2));
        // PNG data begins with the byte 0x89, so this tells a written image from an empty or
        // foreign file.
        Assert.Equal(0x89, File.ReadAllBytes(captura.UltimaCaptura!)[0]);
        // The canvases hidden for the picture are back.
        Assert.All(captura.CanvasIgnore, c => Assert.True(c.Enabled));

        var compartida = Assert.Single(Directory.GetFiles(paths.PicturesPath));
        var aviso = app.World.FindObjectOfType<AvisoPantalla>(true)!;
        Assert.Contains(compartida, aviso.Ultimo);

        var otra = Path.Combine(paths.PersistentDataPath, "sub");
        Directory.CreateDirectory(otra);
        // Two decoys for the clearing: a .png one folder down and a .txt next to the captures.
        // Both must survive it.
        File.WriteAllBytes(Path.Combine(otra, "dentro.png"), [1]);
        File.WriteAllText(Path.Combine(paths.PersistentDataPath, "nota.txt"), "x");
        captura.Clear_SavedScreenShots();
        Assert.Empty(Directory.GetFiles(paths.PersistentDataPath, "*.png"));
        Assert.True(File.Exists(Path.Combine(otra, "dentro.png")));
        Assert.True(File.Exists(Path.Combine(paths.PersistentDataPath, "nota.txt")));
    }

    [Fact]
    public void The_share_button_shares_the_whole_screen_with_the_app_title()
    {
        using var app = servidor.Arrancar();
        app.Step();
        var paths = app.World.Services.Get<DataPaths>();
        app.World.FindObjectOfType<Share>(true)!.shareScreenShot();
        Assert.True(app.RunUntilLog("Picture shared", 10));
        Assert.True(app.LogContains("(Zentrova - " + Share.Mensaje + ")"));
        Assert.Single(Directory.GetFiles(paths.PicturesPath));

        // A capture with a text replaces the earlier file of the same name.
        var captura = app.World.FindObjectOfType<Test>(true)!;
        var ruta = Path.Combine(paths.PersistentDataPath, captura.ScreenshotName);
        // The stub starts with byte 1, so reading 0x89 afterwards proves that the file was
        // replaced.
        File.WriteAllBytes(ruta, [1, 2, 3]);
        captura.ShareScreenshotWithText("Mira mi canal");
        Assert.True(app.RunUntil(() => captura.UltimaCaptura == ruta, 10));
        Assert.Equal(0x89, File.ReadAllBytes(ruta)[0]);
        Assert.True(app.LogContains("Picture shared") && app.LogContains("(Mira mi canal)"));
        // One file from the button and one from this share: the second copy must not overwrite the
        // first.
        Assert.Equal(2, Directory.GetFiles(paths.PicturesPath).Length);
    }
}
