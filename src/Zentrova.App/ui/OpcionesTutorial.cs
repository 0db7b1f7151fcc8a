using Microsoft.Extensions.Configuration;
using Zentrova.Engine.Logging;

namespace Zentrova.App.Ui;

/// <summary>
/// The setting "Tutorial:Mostrar" (true by default): false starts the app as if the first-run tutorial
/// had been seen, without touching the stored count. Test runs and demos that begin on a fresh data
/// folder use it; a real first start leaves it alone.
/// </summary>
public sealed record OpcionesTutorial(bool Mostrar)
{
    public static OpcionesTutorial DesdeConfiguracion(IConfiguration configuration, EngineLog log)
    {
        var texto = configuration["Tutorial:Mostrar"];
        if (string.IsNullOrWhiteSpace(texto)) return new OpcionesTutorial(true);
        if (bool.TryParse(texto.Trim(), out var mostrar)) return new OpcionesTutorial(mostrar);
        log.Warning($"Tutorial:Mostrar no es true ni false: \"{texto}\"; el tutorial se muestra como de costumbre");
        return new OpcionesTutorial(true);
    }
}
