using System.Numerics;
using Zentrova.Engine.Objects;
using Zentrova.Engine.UI;

namespace Zentrova.App.Extras;

/// <summary>
/// A scrolling date wheel: a vertical list whose entries come to rest, one at a time, on the
/// wheel's marker in the middle. A tap on an entry brings it to the marker.
/// </summary>
public class RuedaFecha : Behaviour
{
    public ScrollRect? Rueda;
    public List<RectTransform> Entradas = new();
    public float Alto = 100;

    private int? _destino;

    /// <summary>The entry resting on the marker (or heading there).</summary>
    public int Actual => _destino ?? (int)MathF.Round(Desplazamiento() / Alto);

    /// <summary>Puts entry <paramref name="i"/> on the marker at once.</summary>
    public void Seleccionar(int i)
    {
        if (Rueda?.Content is not { } c || Entradas.Count == 0) return;
        i = Math.Clamp(i, 0, Entradas.Count - 1);
        Rueda.StopMovement();
        c.AnchoredPosition = new Vector2(c.AnchoredPosition.X, i * Alto);
        _destino = null;
    }

    /// <summary>Turns the wheel until entry <paramref name="i"/> rests on the marker.</summary>
    public void IrA(int i)
    {
        if (Entradas.Count == 0) return;
        Rueda?.StopMovement();
        _destino = Math.Clamp(i, 0, Entradas.Count - 1);
    }

    private float Desplazamiento() => Rueda?.Content?.AnchoredPosition.Y ?? 0;

    protected override void LateUpdate()
    {
        if (Rueda?.Content is not { } c || Entradas.Count == 0 || Rueda.IsDragging) return;
        if (_destino is null && MathF.Abs(Rueda.Velocity.Y) > 150) return;
        Rueda.StopMovement();
        var objetivo = (_destino ?? Math.Clamp((int)MathF.Round(c.AnchoredPosition.Y / Alto), 0, Entradas.Count - 1)) * Alto;
        var y = c.AnchoredPosition.Y;
        var nuevo = MathF.Abs(objetivo - y) < 0.5f ? objetivo : y + (objetivo - y) * MathF.Min(1, World.Time.DeltaTime * 14);
        if (nuevo == objetivo) _destino = null;
        if (nuevo != y) c.AnchoredPosition = new Vector2(c.AnchoredPosition.X, nuevo);
    }
}
