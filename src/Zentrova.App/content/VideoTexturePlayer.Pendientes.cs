using Zentrova.Engine.Objects;

namespace Zentrova.App.Content;

// The quiz module is reached through the scene's reference manager, which is built elsewhere; until
// it lands this player shows or hides the object set here, if any.
public partial class VideoTexturePlayer
{
    /// <summary>The quiz module (ReferenceManager.ReferenciaPreguntas).</summary>
    public GameObject? ReferenciaPreguntas;

    private void MostrarPreguntas(bool state) => ReferenciaPreguntas?.SetActive(state);
}
