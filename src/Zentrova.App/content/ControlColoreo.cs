using Zentrova.Engine.Objects;
using Zentrova.Engine.UI;

namespace Zentrova.App.Content;

/// <summary>
/// The colouring interface: freezes the model's colours (or lets them follow the page again), and
/// puts one of the model's preset palettes on it or goes back to the user's own colours.
/// </summary>
public class ControlColoreo : Behaviour
{
    public Text? TextoCongelar;

    public bool Congelado { get; private set; }

    // Each colouring channel starts with live colours.
    protected override void OnEnable()
    {
        Congelado = false;
        if (TextoCongelar is not null) TextoCongelar.Content = "Congelar";
    }

    public void AlternarCongelar() => Congelar(!Congelado);

    public void Congelar(bool estado)
    {
        Congelado = estado;
        foreach (var receptor in World.FindObjectsOfType<RC_Get_Texture>())
        {
            receptor.FreezeEnable = estado;
            receptor.onGUI();
        }
        if (TextoCongelar is not null) TextoCongelar.Content = estado ? "En vivo" : "Congelar";
        World.Log.Info(estado ? "Coloreo: colores congelados" : "Coloreo: colores en vivo");
    }

    public void Paleta(int indice)
    {
        var paletas = World.FindObjectsOfType<setColors>();
        if (paletas.Length == 0)
        {
            World.Log.Info("Coloreo: este modelo no tiene paletas");
            return;
        }
        foreach (var p in paletas) p.SetColorForModels(indice);
    }

    public void MisColores()
    {
        foreach (var p in World.FindObjectsOfType<setColors>()) p.RestaurarColores();
    }
}
