using Zentrova.App.Cache;
using Zentrova.App.Tests.Harness;
using Zentrova.Server.Demo;
using static Zentrova.App.Tests.Tracking.Seguimiento;

namespace Zentrova.App.Tests.Cache;

/// <summary>The cache tree as the app's own writers fill it: its readers and its deletion find every file.</summary>
[Collection(ColeccionServidor.Nombre)]
public class ArbolDeCacheTests(ServidorDePrueba servidor)
{
    [Fact]
    public async Task What_opening_a_channel_caches_is_listed_offline_opens_offline_and_is_gone_after_deletion()
    {
        var id = DemoIds.Dinosaurio3D;
        using var app = servidor.Arrancar(await servidor.Marcador(id));
        app.Step(3);
        Escanear(app);
        Assert.True(app.RunUntil(() => app.Scanner.insideCanal && !Loader(app).Cargando && app.Find("gameobjectroot") is not null, 30),
            string.Join("\n", app.LogLines()));
        var arbol = new CacheTree(app.Options.DataFolder);
        // The record, the bundle pair, the icon and the marker, each where the tree says.
        foreach (var archivo in new[] { arbol.FichaTecnica(id), arbol.ChannelBundle(id), arbol.ChannelManifest(id), arbol.ChannelIconFile(id) })
            Assert.True(File.Exists(archivo), archivo);
        Assert.True(app.RunUntil(() => File.Exists(arbol.TrackerImage(id)), 10));

        // The offline list reads what the fetch wrote.
        var offline = Assert.Single(CanalesOffline.Leer(arbol));
        Assert.Equal(id, offline.Id);
        Assert.Equal(arbol.ChannelIconFile(id), offline.IconPath);

        // Offline, the loader opens the bundle the download left.
        Salir(app);
        app.SetOffline(true);
        var seq = app.Scanner.StartSequence(app.Scanner.LoadFromCache(id, "0"));
        Assert.True(app.RunUntil(() => seq.IsDone && !Loader(app).Cargando && app.Find("gameobjectroot") is not null, 30),
            string.Join("\n", app.LogLines()));
        Salir(app);

        // The deletion leaves nothing of the channel the offline list could show or the loader open.
        var borrado = app.Scanner.StartSequence(BorradoCanal.Borrar(app.World, arbol, id));
        Assert.True(app.RunUntil(() => borrado.IsDone, 10));
        Assert.Empty(CanalesOffline.Leer(arbol));
        foreach (var archivo in new[] { arbol.FichaTecnica(id), arbol.ChannelBundle(id), arbol.ChannelManifest(id), arbol.ChannelIconFile(id) })
            Assert.False(File.Exists(archivo), archivo);
    }
}
