using Zentrova.Engine.Objects;
using Zentrova.Engine.UI;

namespace Zentrova.App.Content;

/// <summary>
/// The main scene's controls for object collections: the found/total counter, the registration form
/// with its send button and the notice. A collection shows them while it exists; the send button
/// goes to the collection that showed them last.
/// </summary>
public class InterfazColeccion : Behaviour
{
    public GameObject? Contador;
    public Text? TotalText;
    public Text? ActualText;
    public InputField[] campos = [];
    public GameObject? FormControlObj;
    public GameObject? Mensaje;

    public CollectionObjects? Actual { get; private set; }

    public void Mostrar(CollectionObjects coleccion)
    {
        Actual = coleccion;
        foreach (var c in campos) if (c is not null) c.Text = "";
        FormControlObj?.SetActive(false);
        Mensaje?.SetActive(false);
        Contador?.SetActive(true);
    }

    public void Ocultar(CollectionObjects coleccion)
    {
        if (!ReferenceEquals(Actual, coleccion)) return;
        Actual = null;
        Contador?.SetActive(false);
        FormControlObj?.SetActive(false);
        Mensaje?.SetActive(false);
    }

    /// <summary>The form's send button.</summary>
    public void Registrarse() => Actual?.Registrarse();
}
