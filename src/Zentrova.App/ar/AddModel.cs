using Zentrova.Engine.Objects;

namespace Zentrova.App.Ar;

/// <summary>
/// Carried by every model scene of a card channel: when the scene loads, hands its model to the card
/// scene and asks for the next one.
/// </summary>
public sealed class AddModel : Behaviour
{
    public const string Tipo = "AddModel";

    public CartaCanal? Control;
    public int num;
    public GameObject? Obj;

    protected override void Start()
    {
        try
        {
            Control = World.FindObjectOfType<CartaCanal>();
            if (Control is null || Obj is null) return;
            Control.AddModelObj(Obj, num);
            Control.StartSequence(Control.DescargarBulkModels(true));
        }
        catch (Exception e)
        {
            // A model that cannot be registered must not take the card scene down with it.
            World.Log.Info("AddModel: " + e.Message);
        }
    }
}
