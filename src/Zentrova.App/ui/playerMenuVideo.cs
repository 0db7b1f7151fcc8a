using System.Numerics;
using Zentrova.Engine.Media;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Sequences;
using Zentrova.Engine.UI;

namespace Zentrova.App.Ui;

/// <summary>
/// Draws a card's cover inside its picture area: a sprite sheet played cell by cell (the whole sheet
/// is one picture moved behind the area's clip, so no texture work happens per frame), or a still
/// picture once a cover has arrived. Sits on the picture, whose parent is the clipping area.
/// </summary>
public class playerMenuVideo : Behaviour
{
    public float WidhtTex;
    public float HeightTex;
    public float fotogramas = 1;
    public float fotogramaActual;
    public int ActualColumna;
    public int ActualFila;
    public float amount;
    public float amountVertical;
    public float InitialPos;
    public float InitialPosY;
    public int Columnas = 1;
    public int Filas = 1;
    public float frames = 0.3f;
    public Vector2 sizeImage;
    public float baseSize;
    public float baseSizeAumentado;
    public bool PlayGif = true;

    /// <summary>Where a still picture is placed, from the area's anchor (a scene setting: the area's centre).</summary>
    public Vector2 PosicionEstatica = new(126, -248);

    /// <summary>Seconds a new still picture takes to fade in.</summary>
    public float Aparicion = 0.25f;

    private Image? _imagen;
    private float _apareciendo = -1;

    private Image? Imagen => _imagen ??= GameObject.GetComponent<Image>();

    private RectTransform Picture => (RectTransform)Transform;

    private RectTransform? Area => Transform.Parent as RectTransform;

    protected override void Awake()
    {
        if (Imagen?.Sprite is { } sprite) sizeImage = new Vector2(sprite.Texture.Width, sprite.Texture.Height);
        World.Time.TargetFrameRate = 30;
        StartSequence(Hoja());
    }

    private IEnumerator<Wait> Hoja()
    {
        while (PlayGif)
        {
            if (!(baseSize > 0))
            {
                baseSize = Area?.Rect.Height ?? 0;
                baseSizeAumentado = baseSize * (sizeImage.X / Math.Max(1, Columnas) / (sizeImage.Y / Math.Max(1, Filas)));
                if (float.IsNaN(baseSizeAumentado) || float.IsInfinity(baseSizeAumentado)) baseSizeAumentado = baseSize;
                WidhtTex = baseSizeAumentado;
                HeightTex = baseSize;
                Picture.SizeDelta = new Vector2(baseSizeAumentado * Columnas, baseSize * Filas);
                amount = WidhtTex;
                amountVertical = HeightTex;
                InitialPos = WidhtTex * Columnas / 2;
                InitialPosY = HeightTex * Filas / 2;
                Picture.LocalPosition = new Vector3(InitialPos, Picture.LocalPosition.Y, 0);
                // Counted as a finished round, so the first cell shown is the sheet's first one rather
                // than the empty rows past its end that the stepping visits from a cold start.
                fotogramaActual = fotogramas + 1;
            }

            SiguienteCelda();
            Picture.LocalPosition = new Vector3(
                InitialPos - (amount / 2 + amount * ActualColumna),
                InitialPosY - (amountVertical / 2 + amountVertical * ActualFila), 0);
            fotogramaActual += 1;
            yield return Wait.RealSeconds(frames);
        }
    }

    /// <summary>Steps to the next cell of the sheet, starting over after <see cref="fotogramas"/> cells.</summary>
    public void SiguienteCelda()
    {
        if (ActualColumna <= 0)
        {
            ActualColumna = Columnas - 1;
            ActualFila += 1;
        }
        else if (ActualFila < Filas)
        {
            ActualColumna -= 1;
        }
        else
        {
            ActualFila = 0;
        }
        if (fotogramaActual > fotogramas)
        {
            fotogramaActual = 1;
            ActualColumna = Columnas - 1;
            ActualFila = 0;
        }
    }

    /// <summary>Stops the sheet: the picture stays where it is until a still one replaces it.</summary>
    public void Detener()
    {
        PlayGif = false;
        StopAllSequences();
    }

    public void SetImagenEstatica(Texture2D texture)
    {
        if (Imagen is null) return;
        Imagen.Sprite = Sprite.Create(texture, new Vector2(0.5f, 0.5f));
        sizeImage = new Vector2(texture.Width, texture.Height);
        Columnas = Filas = 1;
        fotogramas = 1;
        baseSize = WidhtTex = HeightTex = Area?.Rect.Height ?? 0;
        Picture.SizeDelta = new Vector2(texture.Width / (float)Math.Max(1, texture.Height) * baseSize, baseSize);
        Picture.AnchoredPosition = PosicionEstatica;
        if (Aparicion > 0)
        {
            _apareciendo = 0;
            Imagen.Color = Imagen.Color with { A = 0 };
        }
    }

    /// <summary>Plays <paramref name="texture"/> as a sheet of <paramref name="columnas"/> x <paramref name="filas"/> cells.</summary>
    public void SetHojaDeSprites(Texture2D texture, int columnas, int filas, int celdas)
    {
        if (Imagen is null) return;
        StopAllSequences();
        Imagen.Sprite = Sprite.Create(texture, new Vector2(0.5f, 0.5f));
        sizeImage = new Vector2(texture.Width, texture.Height);
        Columnas = Math.Max(1, columnas);
        Filas = Math.Max(1, filas);
        fotogramas = Math.Clamp(celdas, 1, Columnas * Filas);
        ActualColumna = ActualFila = 0;
        baseSize = 0;
        PlayGif = true;
        if (Aparicion > 0)
        {
            _apareciendo = 0;
            Imagen.Color = Imagen.Color with { A = 0 };
        }
        StartSequence(Hoja());
    }

    protected override void Update()
    {
        if (_apareciendo < 0 || Imagen is null) return;
        _apareciendo += World.Time.UnscaledDeltaTime;
        var a = Math.Clamp(_apareciendo / Aparicion, 0f, 1f);
        Imagen.Color = Imagen.Color with { A = a };
        if (a >= 1) _apareciendo = -1;
    }

    /// <summary>Whether a still picture has replaced the sheet.</summary>
    public bool EsEstatica => !PlayGif && Columnas == 1 && Filas == 1;
}
