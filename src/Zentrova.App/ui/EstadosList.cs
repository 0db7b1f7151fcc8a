namespace Zentrova.App.Ui;

/// <summary>The stories of one channel, mapped from the wrapped stories answer.</summary>
public sealed class EstadosList
{
    public List<VideoEstado> Canales = [];
}
