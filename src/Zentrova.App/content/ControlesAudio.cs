/*
 * Polls the audio player on each update and rewrites the language backgrounds, pause label and
 * status line from it, keeping no playback state of its own. PausaOReproducir only commands the
 * player; the labels follow at a later Update.
 */
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Objects;
using Zentrova.Engine.UI;

namespace Zentrova.App.Content;

/// <summary>The audio controls' state: the playing language highlighted, play or pause on the middle button.</summary>
public sealed class ControlesAudio : Behaviour
{
    public VideoTexturePlayer? AudioControl;
    public Image?[] Idiomas = [];
    public Text? Estado;
    public Text? RotuloPausa;
    public Color Normal = Color.White;
    public Color Elegido = Color.White;

    /// <summary>
    /// Indexed by IdiomaActual, as Idiomas is, so both need the same order: 1 highlights Idiomas[1]
    /// and names English.
    /// </summary>
    private static readonly string[] NombresIdioma = ["Español", "English"];

    public void PausaOReproducir()
    {
        if (AudioControl?.videoPlayer is not { } player) return;
        if (player.IsPlaying) AudioControl.Pause();
        else AudioControl.Play();
    }

    protected override void Update()
    {
        if (AudioControl is null) return;
        var idioma = AudioControl.IdiomaActual;
        // A negative language matches no index, so every background gets Normal.
        for (var i = 0; i < Idiomas.Length; i++)
            if (Idiomas[i] is { } fondo) fondo.Color = i == idioma ? Elegido : Normal;
        var player = AudioControl.videoPlayer;
        var sonando = player is { IsPlaying: true };
        if (RotuloPausa is not null) RotuloPausa.Content = sonando ? "Pausa" : "Reproducir";
        if (Estado is null) return;
        // Order matters: an error shows even with no language chosen, and negatives must leave
        // before NombresIdioma is indexed.
        if (player?.Error is { } error) Estado.Content = "No se puede reproducir el audio";
        else if (idioma < 0) Estado.Content = "";
        else if (player is { IsPrepared: false }) Estado.Content = "Cargando audio en " + NombresIdioma[idioma] + "…";
        else Estado.Content = (sonando ? "Escuchando en " : "En pausa: ") + NombresIdioma[idioma];
    }
}
