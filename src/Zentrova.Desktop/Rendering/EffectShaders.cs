using System.Numerics;
using Raylib_cs;
using Zentrova.Engine.Logging;

namespace Zentrova.Desktop.Rendering;

/// <summary>
/// The image-effect shaders, compiled the first time each is used, and the full-screen pass that runs
/// one over a picture. A shader that fails to compile is logged once and the picture is drawn as it is.
/// </summary>
public sealed class EffectShaders(EngineLog? log = null) : IDisposable
{
    private sealed record Compiled(Shader Shader, int Resolution, int Time);

    private readonly Dictionary<string, Compiled?> _compiled = new(StringComparer.Ordinal);

    public static IReadOnlyCollection<string> Names => EffectShaderSources.Names;

    /// <summary>
    /// Draws <paramref name="source"/> through the effect over a <paramref name="width"/> × <paramref name="height"/>
    /// area of the current target, whose 2D projection is top-left, one unit per pixel.
    /// </summary>
    public bool Draw(string effect, Texture2D source, int width, int height, float time)
    {
        var program = Get(effect);
        Span<Vector2> corners = [new(0, height), new(0, 0), new(width, 0), new(width, height)];
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        if (program is not null)
        {
            Raylib.BeginShaderMode(program.Shader);
            if (program.Resolution >= 0)
                Raylib.SetShaderValue(program.Shader, program.Resolution, new Vector2(source.Width, source.Height), ShaderUniformDataType.Vec2);
            if (program.Time >= 0) Raylib.SetShaderValue(program.Shader, program.Time, time, ShaderUniformDataType.Float);
        }
        Quad2D.Draw(source, corners, Vector2.Zero, Vector2.One, Color.White);
        Rlgl.DrawRenderBatchActive();
        if (program is not null) Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        return program is not null;
    }

    private Compiled? Get(string effect)
    {
        if (_compiled.TryGetValue(effect, out var known)) return known;
        Compiled? made = null;
        try
        {
            var shader = Raylib.LoadShaderFromMemory(EffectShaderSources.Vertex, EffectShaderSources.Fragment(effect));
            // A fragment shader that fails to compile is replaced by raylib's default one, the only one
            // with a "colDiffuse" uniform.
            if (Raylib.IsShaderValid(shader) && Raylib.GetShaderLocation(shader, "colDiffuse") < 0)
                made = new Compiled(shader, Raylib.GetShaderLocation(shader, "resolution"), Raylib.GetShaderLocation(shader, "time"));
            else
            {
                if (Raylib.IsShaderValid(shader)) Raylib.UnloadShader(shader);
                log?.Error($"El efecto {effect} no se pudo compilar; la imagen se muestra sin él");
            }
        }
        catch (ArgumentException e)
        {
            log?.Error($"El efecto {effect} no existe en el renderizador: {e.Message}");
        }
        _compiled[effect] = made;
        return made;
    }

    public void Dispose()
    {
        foreach (var c in _compiled.Values)
            if (c is not null) Raylib.UnloadShader(c.Shader);
        _compiled.Clear();
    }
}
