using Zentrova.Engine.Input;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.UI;

namespace Zentrova.App.Vr;

/// <summary>Switches the sky of a VR scene between its materials; keys A and D step forward and back.</summary>
public class VRImageGallery : Behaviour
{
    public Material?[] Cubemaps = [];
    public int ActualImagen;

    /// <summary>What shows the sky: the scene's dome, or the VR view's large sphere when none is set.</summary>
    public Renderer? Cielo;

    public void SiguienteImage()
    {
        if (Cubemaps.Length == 0) return;
        ActualImagen = (ActualImagen + 1) % Cubemaps.Length;
        Mostrar();
    }

    public void AnteriorImagen()
    {
        if (Cubemaps.Length == 0) return;
        ActualImagen = (ActualImagen - 1 + Cubemaps.Length) % Cubemaps.Length;
        Mostrar();
    }

    private void Mostrar()
    {
        var cielo = Cielo ?? World.Find("BigSphere")?.GetComponent<MeshRenderer>();
        if (cielo is not null && Cubemaps[ActualImagen] is { } m) cielo.SharedMaterial = m;
    }

    protected override void Update()
    {
        var entrada = World.GetInput();
        if (entrada.GetKeyUp(KeyCode.A)) SiguienteImage();
        if (entrada.GetKeyUp(KeyCode.D)) AnteriorImagen();
    }
}
