using System.Globalization;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Physics;
using Zentrova.Engine.UI;

namespace Zentrova.App.Ui;

/// <summary>
/// The category selector of the home carousel: a trigger volume that the carousel's items pass
/// through. The item that enters it is highlighted and its position (the item's name) becomes the
/// current category.
/// </summary>
public class RaycastButton : Behaviour, ITriggerHandler
{
    public UpdateCanvasInitial? UpdateCanvasIni;
    public Image? lastColor;
    public bool already;
    public Color ColorInitial;
    public Color ColorNew;

    public void OnTriggerEnter(Collider other)
    {
        var imagen = other.GameObject.GetComponent<Image>();
        if (lastColor is not null) lastColor.Color = ColorInitial;

        var nombre = other.GameObject.Name;
        World.Log.Info(nombre);
        // Only the carousel's items carry numbers as names; anything else passing by is not a category.
        if (!int.TryParse(nombre, NumberStyles.Integer, CultureInfo.InvariantCulture, out var pos))
        {
            World.Log.Warning("El elemento \"" + nombre + "\" no es una categoría");
            lastColor = null;
            return;
        }
        UpdateCanvasIni?.UpdateName(pos);

        if (imagen is null) return;
        ColorInitial = imagen.Color;
        imagen.Color = ColorNew;
        lastColor = imagen;
        already = true;
    }

    public void OnTriggerExit(Collider other) { }
}
