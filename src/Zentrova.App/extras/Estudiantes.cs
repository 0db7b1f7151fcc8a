namespace Zentrova.App.Extras;

/// <summary>A student as the quiz server registers it.</summary>
public sealed class Estudiantes
{
    public string _id = "";
    public string nombre = "";
    public string codigo = "";
    public string equipo = "";
    public string salon = "";
    public string institucion = "";
}
