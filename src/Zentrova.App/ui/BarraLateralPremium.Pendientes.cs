namespace Zentrova.App.Ui;

// The card-channel opening of the dispatcher is built elsewhere; until it lands the offline opening
// of a card channel is logged as not available yet. Replace with the real call when it lands.
public partial class BarraLateralPremium
{
    private void ProcessCarta(string texto, string id) =>
        World.Log.Info("Presentador aún no disponible: JsonScript.ProcessCarta(" + id + ", false)");
}
