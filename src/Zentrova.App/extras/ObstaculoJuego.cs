using System.Numerics;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Sequences;

namespace Zentrova.App.Extras;

/// <summary>
/// An obstacle of the lizard game: it falls like a banana, but cutting it costs a life and ten
/// points. An obstacle left alone is harmless and goes away after it landed.
/// </summary>
public class ObstaculoJuego : Behaviour
{
    public ControljuegoLagartija? juego;
    public Transform? Caida;
    public GameObject[] botones = [];
    public float TiempoCaida = 2.4f;
    public float AlturaCaida = 0.45f;

    /// <summary>Seconds it stays on the plane after landing.</summary>
    public float Permanencia = 1.5f;

    protected override void OnEnable() => StartSequence(Caer());

    private IEnumerator<Wait> Caer()
    {
        foreach (var b in botones) b.SetActive(true);
        var t = 0f;
        while (t < TiempoCaida)
        {
            var f = t / TiempoCaida;
            if (Caida is not null) Caida.LocalPosition = new Vector3(0, AlturaCaida * (1 - f * f), 0);
            yield return Wait.NextFrame;
            t += World.Time.DeltaTime;
        }
        if (Caida is not null) Caida.LocalPosition = Vector3.Zero;
        foreach (var b in botones) b.SetActive(false);
        yield return Wait.Seconds(Permanencia);
        World.Destroy(GameObject);
    }

    public void Cortar()
    {
        if (!botones.Any(b => b.ActiveSelf)) return;
        foreach (var b in botones) b.SetActive(false);
        juego?.LostThis(GameObject);
        World.Destroy(GameObject);
    }
}
