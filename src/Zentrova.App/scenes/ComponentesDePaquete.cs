using Zentrova.App.Content;
using Zentrova.App.Core;
using Zentrova.Engine.Bundles;
using Zentrova.Engine.Runtime;
using Zentrova.Engine.Video;

namespace Zentrova.App.Scenes;

/// <summary>
/// The component types a channel's scene bundle may carry: the app's own content components and the
/// engine components they work with. A bundle naming any other type is refused before any of its
/// objects exist. A feature whose component belongs in bundles adds one line to <see cref="Registrar"/>:
/// <c>r.Register&lt;T&gt;("T", (c, ctx) =&gt; { c.campo = ctx.GetFloat("campo", c.campo); });</c>
/// (names as the bundle writes them; data read through the context, addresses checked).
/// </summary>
public static class ComponentesDePaquete
{
    /// <summary>Registers the types in the world's registry, which the scene bundles take when installed.</summary>
    public static BundleComponentRegistry Instalar(World world)
    {
        var registro = world.Services.GetOrAdd(() => new BundleComponentRegistry());
        Registrar(registro);
        return registro;
    }

    public static void Registrar(BundleComponentRegistry r)
    {
        ComponentesColeccion.Registrar(r);
        r.Register<MultiVideoHelper>(nameof(MultiVideoHelper));
        r.Register<ControllerMultipleVideo>(nameof(ControllerMultipleVideo), (c, ctx) =>
        {
            c.tiempoEspera = Math.Max(0f, ctx.GetFloat("tiempoEspera", c.tiempoEspera));
            c.objetosVideo = [.. ctx.GetObjects("videos")];
        });
        r.Register<VideoPlayer>(nameof(VideoPlayer), (v, ctx) =>
        {
            // A bundle comes from the server: its video addresses are web addresses only.
            var url = ctx.GetString("url");
            v.Url = ConversionesCanal.DireccionWeb(url) ? url : "";
            v.IsLooping = ctx.GetBool("loop", v.IsLooping);
            v.PlayOnAwake = ctx.GetBool("playOnAwake", v.PlayOnAwake);
            v.Volume = Math.Clamp(ctx.GetFloat("volume", v.Volume), 0f, 1f);
            v.Mute = ctx.GetBool("mute", v.Mute);
        });
    }
}
