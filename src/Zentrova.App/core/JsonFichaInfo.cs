/*
 * Carries the sheet that GetHoldedCanal builds for category 4 without MultiCanal, taking canalid
 * from the list and the rest from row 0, positions 0 to 11.
 */
namespace Zentrova.App.Core;

/// <summary>A technical sheet about an artwork.</summary>
public sealed class JsonFichaInfo
{
    public string canalid = "";
    public string descripcion = "";
    public string fecha = "";
    public string tecnica = "";
    public string nombre_obra = "";
    public string artista = "";
    public string observaciones = "";
    public string resena = "";
    public string precio = "";
    public string UsarVideo = "";
    public string tipo = "";
    public string idioma = "";
    public string Fichas = "";
}
