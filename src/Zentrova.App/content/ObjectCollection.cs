using Zentrova.Engine.Objects;
using Zentrova.Engine.Physics;
using Zentrova.Engine.Sequences;

namespace Zentrova.App.Content;

/// <summary>
/// A collectable of an AR scene: keeping the view's pointer (the object named "Recognizer") on it for
/// <see cref="CountTime"/> seconds finds it; it then shows its particle effect, and two seconds later it
/// counts in its collection and disappears. Looking away before the time is up cancels the count;
/// once found nothing cancels it, and it is counted once.
/// </summary>
public class ObjectCollection : Behaviour, ITriggerHandler
{
    public const string NombrePuntero = "Recognizer";

    public float CountTime = 4f;
    public bool Iniciar;
    public bool NoCancelar;
    public bool desbloqueado;
    public GameObject? MyRoot;
    public CollectionObjects? collection;
    public GameObject? particulas;

    private Sequence? _conteo;

    public void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Name != NombrePuntero) return;
        World.Log.Info("Contando");
        if (Iniciar || desbloqueado) return;
        _conteo = StartSequence(Contar());
    }

    public void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Name != NombrePuntero) return;
        if (!NoCancelar)
        {
            StopSequence(_conteo);
            _conteo = null;
            Iniciar = false;
        }
        World.Log.Info("No Contar");
    }

    private IEnumerator<Wait> Contar()
    {
        Iniciar = true;
        yield return Wait.Seconds(CountTime);
        Iniciar = false;
        NoCancelar = true;
        desbloqueado = true;
        World.Log.Info("Desbloqueado");
        particulas?.SetActive(true);
        yield return Wait.Seconds(2f);
        collection ??= GetComponentInParent<CollectionObjects>() ?? World.FindObjectOfType<CollectionObjects>();
        collection?.ObjetoEncontrado();
        (MyRoot ?? GameObject).SetActive(false);
    }
}
