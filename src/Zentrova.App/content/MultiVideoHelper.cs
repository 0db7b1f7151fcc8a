using Zentrova.Engine.Objects;

namespace Zentrova.App.Content;

/// <summary>Opens another channel from inside a channel's scene (fetch without download mark, then dispatch).</summary>
public sealed partial class MultiVideoHelper : Behaviour
{
    public JsonScript? control;

    protected override void FixedUpdate()
    {
        // The dispatcher may not be there yet while the channel's scene is loading: try again next step.
        control ??= BuscarDespachador();
    }

    public void PlayThisVideo(string link)
    {
        control ??= BuscarDespachador();
        if (control is null)
        {
            World.Log.Warning("No hay despachador para abrir el canal " + link);
            return;
        }
        control.CargarMultiVideo(link);
    }
}
