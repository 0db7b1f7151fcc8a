using OpenCvSharp;

namespace Zentrova.Server.Demo;

/// <summary>The technical sheet of an artwork and its six-picture gallery.</summary>
internal sealed class DemoSheet : IDemoContributor
{
    public string Name => "fichas";

    public int Order => 10;

    public void Contribute(DemoContext ctx)
    {
        foreach (var c in ctx.OfCategory(4))
        {
            c["descripcion_ficha"] = "Paisaje nocturno del páramo con frailejones bajo la luna.";
            c["fecha_ficha"] = "2019";
            c["tecnica_ficha"] = "Óleo sobre lienzo";
            c["nombre_obra_ficha"] = "La noche en el páramo";
            c["artista_ficha"] = "Lucía Ramírez";
            c["observaciones_ficha"] = "Obra expuesta en la sala 3.";
            c["resena_ficha"] = "La artista pintó la serie durante tres noches de luna llena.";
            c["precio_ficha"] = "$ 4.500.000";
            c["tipo"] = "Pintura";
            c["idiomas"] = "Español, Inglés";
            c["idioma"] = "es";
            c["ficha"] = c.Id;
            var rng = DemoContext.RandomFor("galeria" + c.Id);
            for (var n = 1; n <= 6; n++)
            {
                using var picture = MarkerArt.Draw(rng.Next(), $"{c["nombre_obra_ficha"]} {n}", ctx.Quick ? 160 : 640, ctx.Quick ? 120 : 480);
                ctx.WritePng($"FichaTecnica/{c.Id}/imagen/{n}.png", picture);
            }
        }
    }
}
