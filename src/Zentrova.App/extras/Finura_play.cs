using Zentrova.Engine.Audio;
using Zentrova.Engine.Objects;

namespace Zentrova.App.Extras;

/// <summary>The sound toggle button: stops its object's sound, or starts it again.</summary>
public class Finura_play : Behaviour
{
    public void playsound()
    {
        var fuente = GameObject.GetComponent<AudioSource>();
        if (fuente is null) return;
        if (fuente.IsPlaying)
        {
            fuente.Stop();
            return;
        }
        fuente.Play();
        // 44100 samples: one second at 44.1 kHz.
        fuente.PlayDelayed(1f);
    }
}
