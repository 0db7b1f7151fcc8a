using Zentrova.Engine.Objects;
using Zentrova.Engine.Sequences;
using Zentrova.Engine.Video;

namespace Zentrova.App.Content;

/// <summary>Starts several videos of a channel's scene together, a moment after the scene starts.</summary>
public sealed class ControllerMultipleVideo : Behaviour
{
    public List<VideoPlayer> videos = [];
    public float tiempoEspera = 1f;

    protected override void Start() => StartSequence(Iniciar());

    private IEnumerator<Wait> Iniciar()
    {
        yield return Wait.Seconds(tiempoEspera);
        foreach (var video in videos)
            if (video.IsAlive()) video.Play();
    }
}
