namespace Zentrova.App.Extras;

/// <summary>The wrapper a registration answer is mapped into: <c>{ "Estudiantes": [ ... ] }</c>.</summary>
public sealed class EstudiantesList
{
    public List<Estudiantes> Estudiantes = new();
}
