using Zentrova.Engine.Bundles;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Rendering;

namespace Zentrova.App.Content;

/// <summary>
/// The colouring and collection components a scene bundle may carry, with the settings each reads
/// from its data: the texture receiver and palettes of a colouring model, and the collectables with
/// their collection and spark effect.
/// </summary>
public static class ComponentesColeccion
{
    public static void Registrar(BundleComponentRegistry r)
    {
        r.Register<RC_Get_Texture>(nameof(RC_Get_Texture), (c, ctx) => c.FreezeEnable = ctx.GetBool("FreezeEnable"));
        r.Register<setColors>(nameof(setColors), (c, ctx) =>
        {
            // Each palette is one colour for the whole model, on the lit material.
            c.materiales = [.. ctx.GetStrings("colores").Select(h => new Material(ShaderNames.Standard) { Name = "Paleta " + h, Color = Hex(h) })];
        });
        r.Register<CollectionObjects>(nameof(CollectionObjects), (c, ctx) =>
        {
            c.Objetos = [.. ctx.GetObjects("Objetos")];
            c.Reference = ctx.GetObject("Reference")?.Transform;
            c.tiempo = Math.Max(0.02f, ctx.GetFloat("tiempo", c.tiempo));
            c.max = Math.Max(0, ctx.GetInt("max", c.max));
        });
        r.Register<ObjectCollection>(nameof(ObjectCollection), (c, ctx) =>
        {
            c.CountTime = Math.Max(0f, ctx.GetFloat("CountTime", c.CountTime));
            c.MyRoot = ctx.GetObject("MyRoot");
            c.collection = ctx.GetObject("collection")?.GetComponent<CollectionObjects>();
            c.particulas = ctx.GetObject("particulas");
        });
        r.Register<ParticulasColeccion>(nameof(ParticulasColeccion), (c, ctx) =>
        {
            c.ColorChispa = ctx.GetColor("color", c.ColorChispa);
            c.Cantidad = Math.Clamp(ctx.GetInt("cantidad", c.Cantidad), 1, 200);
        });
    }

    /// <summary>"#RRGGBB" as a colour; white when it is not one.</summary>
    public static Color Hex(string texto)
    {
        var h = (texto ?? "").TrimStart('#');
        if (h.Length != 6 || !int.TryParse(h, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out var v))
            return Color.White;
        return new Color(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f, 1f);
    }
}
