using System.Globalization;
using System.Numerics;
using Zentrova.App.Cache;
using Zentrova.App.Core;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Media;
using Zentrova.Engine.Net;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Sequences;
using Zentrova.Engine.UI;

namespace Zentrova.App.Content;

/// <summary>
/// The picture gallery of a technical sheet: six pictures from the server in a strip that slides one
/// picture at a time.
/// </summary>
public sealed class GaleriaFichaT : Behaviour
{
    public const int Fotos = 6;

    /// <summary>The gallery slots, each with a UI image.</summary>
    public GameObject?[] Imagenes = [];

    /// <summary>The sliding strip.</summary>
    public Transform? Galeria;

    /// <summary>Strip offset per picture.</summary>
    public float amount;

    /// <summary>Strip position of picture 0.</summary>
    public float initialPos;

    public bool Mover;
    public int Pos;
    public int vel = 1;

    /// <summary>Folder of the sheets' pictures; the content server's /zentrova/FichaTecnica/ when left empty.</summary>
    public string URLImages = "";

    public Sprite?[] Sprites = new Sprite?[Fotos];

    /// <summary>"n / 6" under the gallery, when there is one.</summary>
    public Text? Contador;

    protected override void Awake()
    {
        if (URLImages.Length == 0 && World.Services.TryGet<ServidorContenidos>(out var servidor) && servidor is not null)
            URLImages = servidor.ZentrovaFiles + "FichaTecnica/";
    }

    /// <summary>Downloads pictures 1 to 6 of the sheet <paramref name="NameImage"/> into slots 0 to 5, one after another.</summary>
    public IEnumerator<Wait> DownloadImageServer(string NameImage)
    {
        if (!CacheTree.IsSafeFragment(NameImage ?? ""))
        {
            World.Log.Warning("Nombre de ficha no válido, no se descarga la galería: \"" + NameImage + "\"");
            yield break;
        }
        if (URLImages.Length == 0) Awake();
        var red = World.Services.Get<NetworkService>();
        for (var n = 1; n <= Fotos; n++)
        {
            var url = URLImages + NameImage + "/imagen/" + n.ToString(CultureInfo.InvariantCulture) + ".png";
            using var www = red.GetTexture(url);
            yield return www.Send();
            if (www.Result != WebRequestResult.Success || www.Texture is null)
            {
                // One missing picture leaves its slot empty; the others still come.
                World.Log.Info((www.Error ?? "Imagen no disponible") + ": " + url);
                continue;
            }
            var textura = www.Texture;
            var sprite = Sprite.Create(textura, new Rect(0, 0, textura.Width, textura.Height), Vector2.Zero);
            Sprites[n - 1] = sprite;
            if (n - 1 < Imagenes.Length && Imagenes[n - 1]?.GetComponent<Image>() is { } imagen)
            {
                imagen.Sprite = sprite;
                imagen.Color = Color.White;
            }
        }
    }

    /// <summary>true: one picture back (not below 0); false: one forward (not past the last slot).</summary>
    public void Change(bool state)
    {
        if (state) Pos = Math.Max(0, Pos - 1);
        else Pos = Math.Min(Math.Max(0, Imagenes.Length - 1), Pos + 1);
        Mover = true;
        MostrarContador();
    }

    private void MostrarContador()
    {
        if (Contador is not null)
            Contador.Content = (Pos + 1).ToString(CultureInfo.InvariantCulture) + " / " + Math.Max(1, Imagenes.Length).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Back to picture 0 with the slots empty, for the next sheet.</summary>
    public void Reiniciar()
    {
        Pos = 0;
        Mover = false;
        Sprites = new Sprite?[Fotos];
        foreach (var slot in Imagenes)
            if (slot?.GetComponent<Image>() is { } imagen) imagen.Sprite = null;
        if (Galeria is not null) Galeria.LocalPosition = Galeria.LocalPosition with { X = initialPos };
        MostrarContador();
    }

    protected override void FixedUpdate()
    {
        if (!Mover || Galeria is null) return;
        var p = Galeria.LocalPosition;
        var factor = (World.Time.FixedDeltaTime + 0.125f) * vel;
        Galeria.LocalPosition = p with { X = Mathf.Lerp(p.X, initialPos + amount * Pos, factor) };
    }
}
