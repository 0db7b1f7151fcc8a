using System.Numerics;
using Zentrova.Engine.Objects;
using Zentrova.Engine.UI;

namespace Zentrova.App.Ui;

/// <summary>
/// Sizes the side bar's two sections to the entries they hold (rows of a fixed grid), so the
/// device's channels always start below the last premium row however the lists change.
/// </summary>
public class DisposicionBarra : Behaviour
{
    public RectTransform? SeccionPremium;
    public RectTransform? RejillaPremium;
    public RectTransform? SeccionOffline;
    public RectTransform? RejillaOffline;
    public float Cabecera = 110;
    public float AltoCelda = 230;
    public float Espacio = 24;
    public int Columnas = 3;
    /// <summary>Height kept for the offline hint while the device holds no channel.</summary>
    public float AltoVacio = 90;

    protected override void LateUpdate()
    {
        Ajustar(SeccionPremium, RejillaPremium, 0);
        Ajustar(SeccionOffline, RejillaOffline, AltoVacio);
    }

    private void Ajustar(RectTransform? seccion, RectTransform? rejilla, float minimo)
    {
        if (seccion is null || rejilla is null) return;
        var n = 0;
        for (var i = 0; i < rejilla.ChildCount; i++)
            if (rejilla.GetChild(i).GameObject.ActiveSelf && rejilla.GetChild(i).GameObject.GetComponent<Button>() is not null) n++;
        var filas = (n + Columnas - 1) / Columnas;
        var alto = filas * AltoCelda + Math.Max(0, filas - 1) * Espacio;
        if (Math.Abs(rejilla.SizeDelta.Y - alto) > 0.5f) rejilla.SizeDelta = new Vector2(rejilla.SizeDelta.X, alto);
        var total = seccion.GameObject.ActiveSelf ? Cabecera + alto + 10 + (n == 0 ? minimo : 0) : 0;
        if (Math.Abs(seccion.SizeDelta.Y - total) > 0.5f) seccion.SizeDelta = new Vector2(seccion.SizeDelta.X, total);
    }
}
