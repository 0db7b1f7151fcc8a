using Zentrova.Engine.Objects;

namespace Zentrova.Engine.Rendering.Effects;

/// <summary>
/// A full-screen image filter on the camera of its object: the picture that camera and the cameras
/// drawn before it composed is filtered before the UI is drawn over it. <see cref="Effect"/> names one
/// of <see cref="ImageEffects.Names"/>; the desktop renderer runs it as a shader, headless capture runs
/// its CPU reference.
/// </summary>
public sealed class ImageEffect : Behaviour
{
    private string _effect = ImageEffects.Names[0];

    public string Effect
    {
        get => _effect;
        set
        {
            if (!ImageEffects.Exists(value)) throw new ArgumentException($"unknown image effect '{value}'", nameof(value));
            _effect = value;
        }
    }

    /// <summary>The enabled effect on <paramref name="camera"/>'s object, if any (the last one added wins).</summary>
    public static ImageEffect? On(Camera camera)
    {
        // The renderer asks every frame: reuse one list rather than allocate.
        Scratch.Clear();
        camera.GameObject.GetComponents(Scratch);
        ImageEffect? found = null;
        foreach (var c in Scratch)
            if (c.IsActiveAndEnabled) found = c;
        Scratch.Clear();
        return found;
    }

    [ThreadStatic] private static List<ImageEffect>? _scratch;
    private static List<ImageEffect> Scratch => _scratch ??= [];
}
