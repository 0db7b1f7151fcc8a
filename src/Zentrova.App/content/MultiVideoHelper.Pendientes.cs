namespace Zentrova.App.Content;

// The dispatcher comes from the scene's reference manager (its JsonScprt), which is built elsewhere;
// until it lands the scene's one dispatcher is looked up directly.
public sealed partial class MultiVideoHelper
{
    private JsonScript? BuscarDespachador() => World.FindObjectOfType<JsonScript>(true);
}
