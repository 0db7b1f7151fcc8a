using Zentrova.Engine.Media;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.Sequences;

namespace Zentrova.App.Ui;

/// <summary>
/// A loading animation on a mesh: its material's texture steps through a list of pictures forwards
/// and backwards, over and over, for as long as the object is active.
/// </summary>
public class AnimLoading3D : Behaviour
{
    public Material? mat;
    public float animVel = 0.05f;
    public List<Texture2D> animacion = [];
    public List<GameObject> lights = [];
    public bool Animando;

    protected override void Start() => mat ??= GameObject.GetComponent<MeshRenderer>()?.Material;

    protected override void FixedUpdate()
    {
        if (Animando) return;
        StartSequence(Animacion());
        Animando = true;
    }

    // Animando is cleared whenever the object is switched off (its sequences end with it), so the
    // animation starts again when it comes back.
    protected override void OnDisable() => Animando = false;

    private IEnumerator<Wait> Animacion()
    {
        Animando = true;
        var n = animacion.Count;
        for (var i = 0; i < n; i++)
        {
            yield return Wait.Seconds(animVel);
            if (mat is not null) mat.MainTexture = animacion[i];
        }
        for (var i = 0; i < n; i++)
        {
            yield return Wait.Seconds(animVel);
            if (mat is not null) mat.MainTexture = animacion[n - 1 - i];
        }
        // An empty list waits a step so that it does not restart on every fixed step of the same frame.
        if (n == 0) yield return Wait.Seconds(animVel);
        Animando = false;
    }

    public void OffLights(bool state)
    {
        foreach (var l in lights) l.SetActive(state);
    }
}
