using System.Numerics;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Sequences;

namespace Zentrova.App.Ui;

/// <summary>
/// A button menu that unfolds its items from a folded position to one position each over ten frames,
/// turning its icon as it goes; the menu button folds it back. With <see cref="NoOcultar"/> off the
/// items are hidden once folded.
/// </summary>
public class DesplegarMenu : Behaviour
{
    public GameObject? InitialPos;
    public List<GameObject> Objetos = [];
    public List<GameObject> OpenPos = [];
    public List<Quaternion> Rotations = [Quaternion.Identity, Quaternion.Identity];
    public GameObject? SpriteRotar;
    public bool NoOcultar = true;
    public bool stateBoton;

    private Sequence? _despliegue;

    public void OpenOptions()
    {
        stateBoton = !stateBoton;
        // A press in the middle of a fold takes over from it rather than fighting it.
        StopSequence(_despliegue);
        _despliegue = StartSequence(Desplegar(stateBoton));
    }

    private IEnumerator<Wait> Desplegar(bool abrir)
    {
        if (InitialPos is null) yield break;
        var fraccion = 0f;
        for (var paso = 0; paso < 10; paso++)
        {
            fraccion = MathF.Min(fraccion + 0.1f, 1f);
            yield return Wait.NextFrame;
            var inicio = InitialPos.Transform.Position;
            for (var i = 0; i < OpenPos.Count && i < Objetos.Count; i++)
            {
                var abierto = OpenPos[i].Transform.Position;
                if (abrir) Objetos[i].SetActive(true);
                Objetos[i].Transform.Position = abrir ? Vector3.Lerp(inicio, abierto, fraccion) : Vector3.Lerp(abierto, inicio, fraccion);
            }
            if (SpriteRotar is not null && Rotations.Count >= 2)
                SpriteRotar.Transform.Rotation = abrir
                    ? Quaternion.Normalize(Quaternion.Lerp(Rotations[0], Rotations[1], fraccion))
                    : Quaternion.Normalize(Quaternion.Lerp(Rotations[1], Rotations[0], fraccion));
        }
        if (!abrir && !NoOcultar)
            foreach (var o in Objetos) o.SetActive(false);
    }
}
