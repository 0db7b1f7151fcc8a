using Zentrova.Engine.Bundles;
using Zentrova.Engine.Media;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Rendering;

namespace Zentrova.App.Content;

/// <summary>
/// The component every page scene carries: page number, page material and a sprite renderer with the
/// page picture. When its scene loads it hands the page to the reader and asks for the next one.
/// </summary>
public class AddPage : Behaviour
{
    /// <summary>The name bundles give this component type.</summary>
    public const string TipoPaquete = "AddPage";

    public ControlLibro? libro;
    public int num;
    public Material? mat;

    protected override void Start()
    {
        var renderer = GameObject.GetComponent<SpriteRenderer>();
        try
        {
            libro = World.FindObjectOfType<ControlLibro>(true);
            if (renderer is not null) renderer.Enabled = true;
            libro!.SetPage(num, renderer?.Sprite, mat);
            libro.StartSequence(libro.DescargarPaginas(true));
        }
        catch (Exception e) when (e is NullReferenceException or InvalidOperationException or ArgumentException)
        {
            // A page scene without its reader (or a broken one) shows nothing.
        }
        finally
        {
            if (renderer is not null) renderer.Enabled = false;
        }
    }

    /// <summary>
    /// Makes the component from a bundle's data: "num" (the page number) and "textura" (the page
    /// picture in the bundle), which becomes both the sprite and the lit page material.
    /// </summary>
    public static void DesdePaquete(AddPage page, BundleComponentContext ctx)
    {
        page.num = ctx.GetInt("num", -1);
        var textura = ctx.GetTexture("textura");
        if (textura is null)
        {
            ctx.Owner.World.Log.Info("Página sin imagen en el paquete " + ctx.Bundle.Name);
            return;
        }
        textura.Name = ctx.Bundle.Name;
        // Even pages are drawn with their texture scaled by (−1, −1): the picture must repeat, not clamp.
        textura.WrapMode = TextureWrapMode.Repeat;
        page.mat = new Material(ShaderNames.Standard) { Name = ctx.Bundle.Name, MainTexture = textura };
        var renderer = ctx.Owner.GetComponent<SpriteRenderer>() ?? ctx.Owner.AddComponent<SpriteRenderer>();
        renderer.Sprite = Sprite.Create(textura, new System.Numerics.Vector2(0.5f, 0.5f), textura.Width);
        renderer.Enabled = false;
    }
}
