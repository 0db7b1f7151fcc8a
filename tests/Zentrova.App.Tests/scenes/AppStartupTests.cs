/*
 * Starts the app in a headless player with settings held in memory, then checks the main scene and
 * the addresses built from those settings. No server is needed, as only the composed text is
 * examined.
 */
using Microsoft.Extensions.Configuration;
using Zentrova.App.Core;
using Zentrova.App.Scan;
using Zentrova.App.Scenes;
using Zentrova.Engine.Runtime;
using Zentrova.Engine.Storage;

namespace Zentrova.App.Tests.Scenes;

public class AppStartupTests
{
    [Fact]
    public void Start_registers_the_server_settings_and_loads_the_main_scene_with_its_objects()
    {
        var root = Path.Combine(Path.GetTempPath(), "zentrova-start-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var player = new HeadlessPlayer();
            // Registered before Start, so that the app's data goes under the temporary root; the
            // cache path checked below depends on it.
            player.World.Services.Register(DataPaths.UnderRoot(root));
            // Each port is different, so an address built from the wrong setting shows up: 4101
            // has to appear in the channel address and 4103 in the upload one.
            var cfg = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Server:Host"] = "127.0.0.1", ["Server:ChannelPort"] = "4101", ["Server:QuizPort"] = "4102", ["Server:FilesPort"] = "4103",
            }).Build();
            AppStartup.Start(player.World, cfg);
            player.Step(2);

            var w = player.World;
            Assert.Equal(EscenaPrincipal.Nombre, w.Scenes.ActiveScene.Name);
            Assert.Equal(EscenaPrincipal.BuildIndex, w.Scenes.GetBuildIndex(EscenaPrincipal.Nombre));
            Assert.Equal("http://127.0.0.1:4101/canal/idcanal", w.Services.Get<ServidorContenidos>().CanalIdCanal);
            foreach (var name in new[] { "SalirDelMenuVideos", "RegresarAMenu", "Descarga", "Notificacion", "JsonScript", "UploadScan", "TransformIn" })
                Assert.NotNull(w.Find(name));
            // The home menu shows no camera.
            Assert.Null(w.Find("ARCamera"));
            var scan = w.FindObjectOfType<UploadScan>()!;
            Assert.Equal("http://127.0.0.1:4103/webservice_zentrova/recognition_marker.php", scan.screenShotURL);
            Assert.Equal(root + "/data/allcachefiles/canales/fichatecnica/", scan.DatosCanal!.fullpathCache);
            Assert.Equal("0", scan.DatosCanal.ARCounter!.Content);
            Assert.Equal(3, scan.DatosCanal.Notifi!.Posiciones.Length);
            // The channel data object belongs to the scene that outlives scene changes, so it is
            // not lost when another scene loads.
            Assert.Same(w.Scenes.DontDestroyOnLoadScene, scan.DatosCanal.GameObject.Scene);
            w.Shutdown();
        }
        finally
        {
            // A folder that is still in use or was never created raises an IOException, which must
            // not hide the test's own result.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
