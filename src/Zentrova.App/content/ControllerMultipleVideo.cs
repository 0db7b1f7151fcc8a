using Zentrova.Engine.Objects;
using Zentrova.Engine.Sequences;
using Zentrova.Engine.Video;

namespace Zentrova.App.Content;

/// <summary>Starts several videos of a channel's scene together, a moment after the scene starts.</summary>
public sealed class ControllerMultipleVideo : Behaviour
{
    public List<VideoPlayer> videos = [];
    public float tiempoEspera = 1f;

    /// <summary>Objects whose video players join <see cref="videos"/> when the component starts: a
    /// scene bundle names objects, and their players are created after this component.</summary>
    public List<GameObject> objetosVideo = [];

    protected override void Start()
    {
        foreach (var o in objetosVideo)
            if (o.IsAlive() && o.GetComponent<VideoPlayer>() is { } v && !videos.Contains(v)) videos.Add(v);
        StartSequence(Iniciar());
    }

    private IEnumerator<Wait> Iniciar()
    {
        yield return Wait.Seconds(tiempoEspera);
        foreach (var video in videos)
            if (video.IsAlive()) video.Play();
    }
}
