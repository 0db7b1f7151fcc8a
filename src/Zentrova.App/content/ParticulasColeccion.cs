/*
 * Plays a short burst of cubes each time the object is activated. OnEnable builds the sparks on
 * the first activation and afterwards only resets them with new velocities; Update moves, shrinks
 * and fades them, then deactivates the object, which readies it for the next activation.
 */
using System.Numerics;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Rendering;

namespace Zentrova.App.Content;

/// <summary>
/// A burst of small glowing sparks that fly out, rise and fade: the effect of a found collectable.
/// Plays each time its object is shown, then hides it.
/// </summary>
public class ParticulasColeccion : Behaviour
{
    public int Cantidad = 24;
    public float Duracion = 1.6f;
    public float Velocidad = 0.9f;
    public float Tamano = 0.06f;
    public Color ColorChispa = new(1f, 0.85f, 0.25f, 1f);

    private readonly List<(GameObject Chispa, Vector3 Velocidad, Material Material)> _chispas = [];
    private float _tiempo;

    /// <summary>Bursts played so far.</summary>
    public int Estallidos { get; private set; }

    protected override void OnEnable()
    {
        _tiempo = 0;
        Estallidos++;
        // Estallidos is raised first, so each burst of an object gets a different seed.
        var azar = new Random(GameObject.InstanceId * 31 + Estallidos);
        // Sparks are reused, so changing Cantidad after the first burst has no effect.
        if (_chispas.Count == 0)
        {
            var malla = PrimitiveMeshes.Cube();
            for (var i = 0; i < Cantidad; i++)
            {
                var go = World.CreateObject("Chispa" + i, Transform);
                go.AddComponent<MeshFilter>().Mesh = malla;
                var material = new Material(ShaderNames.UnlitTransparent) { Color = ColorChispa };
                go.AddComponent<MeshRenderer>().SharedMaterial = material;
                _chispas.Add((go, Vector3.Zero, material));
            }
        }
        for (var i = 0; i < _chispas.Count; i++)
        {
            var (go, _, material) = _chispas[i];
            // Out in every direction, mostly upwards.
            var d = new Vector3((float)(azar.NextDouble() * 2 - 1), (float)(azar.NextDouble() * 1.2 + 0.2), (float)(azar.NextDouble() * 2 - 1));
            // Y is at least 0.2, so the vector is never zero and can be normalized. Speed falls
            // between half and all of Velocidad: 0.45 to 0.9 by default.
            var v = Vector3.Normalize(d) * Velocidad * (0.5f + (float)azar.NextDouble() * 0.5f);
            go.Transform.LocalPosition = Vector3.Zero;
            go.Transform.LocalScale = new Vector3(Tamano);
            material.Color = ColorChispa;
            _chispas[i] = (go, v, material);
        }
    }

    protected override void Update()
    {
        var dt = World.Time.DeltaTime;
        _tiempo += dt;
        // Progress from 0 to 1: 0.8 s into a 1.6 s burst gives 0.5.
        var t = Math.Clamp(_tiempo / Duracion, 0f, 1f);
        foreach (var (go, v, material) in _chispas)
        {
            go.Transform.LocalPosition += v * dt;
            // Shrinks to 30% of Tamano, from 0.06 to 0.018 by default, while alpha reaches 0.
            go.Transform.LocalScale = new Vector3(Tamano * (1 - 0.7f * t));
            material.Color = ColorChispa with { A = 1 - t };
        }
        if (t >= 1) GameObject.SetActive(false);
    }
}
