/*
 * Seeds a demo store with a mask PNG for the channels of category 14, the marker and scene bundle
 * of the hummingbird colouring channel, and the whole butterfly hunt channel, record included.
 * Contribute does this in that order and keeps no state of its own: results go through the
 * DemoContext, as files or as an entry in Channels. Both bundles pass through Paquete, which takes
 * a builder method (BundleColibri or BundleCaza) and writes what it returns. The mask and
 * colouring channels must already be in the context, while the hunt's record is created here.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using OpenCvSharp;
using SkiaSharp;
using Zentrova.Engine.Bundles;
using Zentrova.Engine.Models;
using Zentrova.Server.Channels;

namespace Zentrova.Server.Demo;

/// <summary>
/// Face masks, the colouring page and the butterfly hunt: every face-mask channel gets its animal's
/// face as a picture with transparency (eye holes cut out); the hummingbird colouring channel gets its
/// printable line drawing as its marker and the relief that wears the drawing as its scene bundle; the
/// butterfly hunt (ids 117001-117099) is a 3D scene bundle with five butterflies to find.
/// </summary>
internal sealed class DemoMascarasYColoreo : IDemoContributor
{
    public const string CazaMariposas = DemoIds.CazaMariposas;

    public string Name => "máscaras y coloreo";

    public int Order => 35;

    public void Contribute(DemoContext ctx)
    {
        var lado = ctx.Quick ? 256 : 512;
        foreach (var c in ctx.OfCategory(14).ToList())
            ctx.WriteBytes($"filestream/{c.Id}/mask.png", Mascara(MotivoDe(c.Name), lado));

        // A store without the colouring channel skips its marker and bundle, and the butterfly
        // hunt below is still written.
        if (ctx.Channels.TryGetValue(DemoIds.ColoreaColibri, out var colibri))
        {
            // One drawing feeds both marker files, so they differ in JPEG quality and not in
            // content. The block frees the picture before the bundle is built.
            using (var pagina = LaminaColibri.Pagina(ctx.Quick ? 640 : LaminaColibri.Ancho))
            {
                ctx.WriteJpeg($"Marker/{colibri.Id}/{colibri.Id}.jpg", pagina, 95);
                ctx.WriteJpeg($"MarcadoresCanal/{colibri.Id}.jpg", pagina, 90);
            }
            Paquete(ctx, colibri, BundleColibri);
        }

        var caza = new ChannelRecord
        {
            Id = CazaMariposas,
            Name = "Caza de mariposas",
            Category = 0,
            Recommended = true,
            Created = new DateTime(2026, 12, 10, 9, 0, 0, DateTimeKind.Utc),
            Updated = new DateTime(2026, 12, 10, 9, 0, 0, DateTimeKind.Utc),
        };
        caza["slogan"] = "Encuentra las cinco";
        caza["descripcion_canal"] = "Cinco mariposas vuelan alrededor de la tarjeta: mira cada una unos segundos para atraparla.";
        caza["longdescripcion"] = caza["descripcion_canal"] + " Cuando las tengas todas, regístrate para participar en el sorteo.";
        caza["visitas"] = "812";
        caza["descargas"] = "203";
        caza["stars"] = "5";
        caza["free"] = "1";
        caza["visores"] = "0";
        caza["icon"] = DemoContext.TreeAddress($"iconos/zentrova_{CazaMariposas}.jpg");
        caza["webpage"] = "https://zentrova.example/canal/" + CazaMariposas;
        caza["email"] = $"canal{CazaMariposas}@zentrova.example";
        // Assigning through the indexer replaces a record already held under this id, so a second
        // run neither throws nor adds a duplicate.
        ctx.Channels[CazaMariposas] = caza;
        var (w, h) = ctx.Quick ? (640, 480) : (800, 600);
        DemoArt.Escribir(ctx, CazaMariposas, DemoContext.Seed * 1000 + 1701, caza.Name, "Encuentra las cinco", Motivo.Mariposa, w, h);
        Paquete(ctx, caza, BundleCaza);
    }

    /// <summary>
    /// Builds a channel's bundle through the given method and writes it under "zentrova_" plus the
    /// channel's id. The Updated time goes into the bundle as text and onto the bundle and its
    /// manifest as file time, so all three agree and do not depend on when the seeding ran. WriteTo
    /// must come first, because setting the time of a missing file throws.
    /// </summary>
    private static void Paquete(DemoContext ctx, ChannelRecord c, Func<string, SceneBundleWriter> hacer)
    {
        var nombre = "zentrova_" + c.Id;
        var folder = Path.GetDirectoryName(ctx.ContentPath("Assets/Android/" + nombre))!;
        var path = hacer(nombre).WriteTo(folder, c.Updated.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
        File.SetLastWriteTimeUtc(path, c.Updated);
        File.SetLastWriteTimeUtc(path + BundleManifest.Extension, c.Updated);
    }

    /// <summary>The relief over the page, wearing the painting camera's capture, floating gently; two preset palettes.</summary>
    private static SceneBundleWriter BundleColibri(string nombre)
    {
        var w = new SceneBundleWriter(nombre);
        var glb = w.AddAsset("modelos/colibri_relieve.glb", GltfModelWriter.WriteGlb(LaminaColibri.Modelo()));
        var raiz = w.AddRoot("gameobjectroot");
        var modelo = raiz.AddChild(new BundleObjectData("colibri_relieve") { Model = glb });
        modelo.Components.Add(new BundleComponentData("RC_Get_Texture", new { FreezeEnable = false }));
        modelo.Components.Add(new BundleComponentData("setColors", new { colores = new[] { "#F2994A", "#56CCF2" } }));
        modelo.Components.Add(new BundleComponentData("AnimacionModelo", new { flotar = 0.02f, periodo = 3f }));
        return w;
    }

    /// <summary>Where the butterflies wait around the card, in content units (one card width), y up.</summary>
    public static readonly Vector3[] PosicionesMariposas =
    [
        new(0f, 0.35f, 0f),
        new(-0.38f, 0.3f, 0.25f),
        new(0.38f, 0.3f, 0.25f),
        new(0.38f, 0.3f, -0.25f),
        new(-0.38f, 0.3f, -0.25f),
    ];

    /// <summary>
    /// Builds the tree gameobjectroot / Coleccion / Mariposas / Mariposa0 to Mariposa4. Components
    /// refer to objects by these paths written as plain strings, so renaming an object means
    /// changing each string that leads to it.
    /// </summary>
    private static SceneBundleWriter BundleCaza(string nombre)
    {
        var w = new SceneBundleWriter(nombre);
        var animal = DemoFaunaModelos.Mariposa();
        // The models are added to the bundle once, before the loop, and the five butterflies share
        // the asset references. Adding them inside the loop would store the same data five times.
        var modelos = animal.Partes.Select(p => (p, w.AddAsset("modelos/" + p.Modelo.Name + ".glb", GltfModelWriter.WriteGlb(p.Modelo)))).ToList();
        var raiz = w.AddRoot("gameobjectroot");
        var coleccion = raiz.AddChild(new BundleObjectData("Coleccion"));
        var grupo = coleccion.AddChild(new BundleObjectData("Mariposas"));
        coleccion.Components.Add(new BundleComponentData("CollectionObjects", new
        {
            Objetos = new[] { "gameobjectroot/Coleccion/Mariposas" },
            Reference = "gameobjectroot",
            max = PosicionesMariposas.Length,
        }));
        for (var i = 0; i < PosicionesMariposas.Length; i++)
        {
            var n = "Mariposa" + i.ToString(CultureInfo.InvariantCulture);
            var ruta = "gameobjectroot/Coleccion/Mariposas/" + n;
            var m = grupo.AddChild(new BundleObjectData(n) { LocalPosition = PosicionesMariposas[i], LocalScale = new Vector3(0.3f) });
            // The collider's centre has the same height, 0.45, as the Chispas object below, so the
            // sparks sit in the middle of the sphere. Change the two together.
            m.Components.Add(new BundleComponentData("SphereCollider", new { center = new[] { 0f, 0.45f, 0f }, radius = 0.4f }));
            m.Components.Add(new BundleComponentData("ObjectCollection", new { MyRoot = ruta, particulas = ruta + "/Chispas", collection = "gameobjectroot/Coleccion" }));
            var vuelo = m.AddChild(new BundleObjectData("vuelo"));
            // The index spreads the motion so that the butterflies do not move in step: butterfly
            // 0 gets giro 25, periodo 2.2 and fase 0, while butterfly 4 gets 57, 3.4 and 0.8. It
            // goes on the inner "vuelo" object, which leaves the parent with the collider
            // unanimated.
            vuelo.Components.Add(new BundleComponentData("AnimacionModelo", new { giro = 25f + 8 * i, flotar = 0.06f, periodo = 2.2f + 0.3f * i, fase = 0.2f * i }));
            foreach (var (parte, glb) in modelos)
            {
                var o = vuelo.AddChild(new BundleObjectData(parte.Nombre) { Model = glb, LocalPosition = parte.Posicion });
                // Parts without a movement stay rigid. The others swing with 0.6 of the model's
                // own period, so a beat of 1 second takes 0.6 here.
                if (parte.Mueve is { } mov)
                    o.Components.Add(new BundleComponentData("AnimacionModelo",
                        new { oscilacion = mov.Grados, eje = new[] { mov.Eje.X, mov.Eje.Y, mov.Eje.Z }, periodo = mov.Periodo * 0.6f, fase = 0.13f * i }));
            }
            // Starts inactive, and its name must stay "Chispas" because ObjectCollection above
            // points to it by path.
            var chispas = m.AddChild(new BundleObjectData("Chispas") { Active = false, LocalPosition = new Vector3(0, 0.45f, 0) });
            chispas.Components.Add(new BundleComponentData("ParticulasColeccion", new { color = new[] { 1f, 0.85f, 0.3f, 1f }, cantidad = 28 }));
        }
        return w;
    }

    /// <summary>The animal a mask channel's name speaks of (accents aside); the jaguar when none.</summary>
    public static Motivo MotivoDe(string nombre)
    {
        // FormD splits an accented letter into its base letter and a combining mark, and the
        // filter then drops the marks: "Colibrí" becomes "colibri". Without this step an accented
        // name would not match the plain enum names.
        var plano = new string(nombre.Normalize(NormalizationForm.FormD)
            .Where(ch => CharUnicodeInfo.GetUnicodeCategory(ch) != UnicodeCategory.NonSpacingMark).ToArray()).ToLowerInvariant();
        // The word boundaries demand a whole word, so "jaguares" does not match "jaguar". When a
        // name holds two animals, the one with the lower enum value wins, not the one written
        // first.
        foreach (var m in Enum.GetValues<Motivo>())
            if (System.Text.RegularExpressions.Regex.IsMatch(plano, @"\b" + m.ToString().ToLowerInvariant() + @"\b")) return m;
        return Motivo.Jaguar;
    }

    /// <summary>The animal's face on a clear picture (PNG with alpha) with holes where the wearer's eyes are.</summary>
    public static byte[] Mascara(Motivo motivo, int lado)
    {
        using var bmp = new SKBitmap(new SKImageInfo(lado, lado, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(SKColors.Transparent);
            DemoArt.Dibujar(c, motivo, new SKRect(0, 0, lado, lado), DemoArt.Paleta(motivo, DemoContext.Seed).Acento, DemoContext.Seed);
            // Clear mode erases the pixels under the shape instead of painting over them, so the
            // holes must be cut after the face is drawn.
            using var hueco = new SKPaint { BlendMode = SKBlendMode.Clear, IsAntialias = true };
            // The values are fractions of the side. At 512 the left hole runs from 140.8 to 217.6
            // across and from 209.9 to 261.1 down, and the right one mirrors it about the centre.
            foreach (var u in new[] { 0.35f, 0.65f })
                c.DrawOval(new SKRect((u - 0.075f) * lado, 0.41f * lado, (u + 0.075f) * lado, 0.51f * lado), hueco);
        }
        using var img = SKImage.FromBitmap(bmp);
        using var png = img.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }
}
