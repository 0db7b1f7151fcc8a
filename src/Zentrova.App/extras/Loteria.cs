namespace Zentrova.App.Extras;

/// <summary>One lottery draw as the lottery-results service sends it.</summary>
public sealed class Loteria
{
    public int id_resultados;
    public string nombre_loteria = "";
    public string numero = "";
    public string serie = "";
    public string fecha = "";
    public string hora = "";
    public string publicacion = "";
}
