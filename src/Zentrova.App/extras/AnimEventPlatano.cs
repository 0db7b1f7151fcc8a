using System.Numerics;
using Zentrova.Engine.Audio;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Sequences;

namespace Zentrova.App.Extras;

/// <summary>
/// One banana of the lizard game. Shown, it falls onto the plane over <see cref="TiempoCaida"/>; its
/// landing is the animation event <see cref="PerdioPunto"/>: a banana still whole costs a life.
/// </summary>
public class AnimEventPlatano : Behaviour
{
    public ControljuegoLagartija? juego;

    /// <summary>The whole banana.</summary>
    public GameObject? Testigo;

    /// <summary>The peeled banana shown once it is cut.</summary>
    public GameObject? Pelado;

    /// <summary>The two cut buttons.</summary>
    public GameObject[] botones = [];

    public List<AudioSource> sonidos = new();

    /// <summary>What falls: moved from <see cref="AlturaCaida"/> down to the plane.</summary>
    public Transform? Caida;

    public float TiempoCaida = 2.4f;
    public float AlturaCaida = 0.45f;

    /// <summary>Whether the drop loop showed this banana in the game being played.</summary>
    public bool EnJuego { get; set; }

    protected override void OnEnable() => StartSequence(Caer());

    private IEnumerator<Wait> Caer()
    {
        var t = 0f;
        var giro = World.Random.Range(-90f, 90f);
        while (t < TiempoCaida)
        {
            Colocar(t / TiempoCaida, giro);
            yield return Wait.NextFrame;
            t += World.Time.DeltaTime;
        }
        Colocar(1f, giro);
        PerdioPunto();
    }

    private void Colocar(float f, float giro)
    {
        if (Caida is null) return;
        // Falls as under gravity, turning a little on the way down.
        Caida.LocalPosition = new Vector3(0, AlturaCaida * (1 - f * f), 0);
        Caida.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, giro * (1 - f) * MathF.PI / 180f);
    }

    /// <summary>The landing: a banana nobody cut costs a life; it can no longer be cut either way.</summary>
    public void PerdioPunto()
    {
        if (Testigo is { ActiveSelf: true }) juego?.PerdiPunto();
        foreach (var b in botones) b.SetActive(false);
    }

    public void Restore()
    {
        Testigo?.SetActive(true);
        Pelado?.SetActive(false);
        foreach (var b in botones) b.SetActive(true);
    }

    public void PlaySonido()
    {
        if (sonidos.Count == 0) return;
        sonidos[World.Random.Range(0, sonidos.Count)].Play();
    }

    /// <summary>A cut button: the banana is peeled and counted.</summary>
    public void Cortar()
    {
        if (Testigo is not { ActiveSelf: true } || !botones.Any(b => b.ActiveSelf)) return;
        juego?.CutThis(GameObject);
        Testigo.SetActive(false);
        Pelado?.SetActive(true);
        foreach (var b in botones) b.SetActive(false);
        PlaySonido();
    }
}
