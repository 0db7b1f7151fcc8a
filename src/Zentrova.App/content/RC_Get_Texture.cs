using Zentrova.Engine.Objects;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.Sequences;

namespace Zentrova.App.Content;

/// <summary>
/// The texture receiver on a colouring model: puts the painting camera's output picture into the
/// model material's "_MainTex" once the camera has one, so the model wears the captured drawing.
/// With <see cref="FreezeEnable"/> the camera is stopped and the model keeps the colours it has.
/// </summary>
public class RC_Get_Texture : Behaviour
{
    public Camera? RenderCamera;
    public bool FreezeEnable;

    /// <summary>The painting camera's output is on the material.</summary>
    public bool TexturaAsignada { get; private set; }

    protected override void Start()
    {
        RenderCamera = ReferenceManager.Of(World)?.CameraPainting;
        if (RenderCamera is null) return;
        StartSequence(EsperarTextura(RenderCamera));
        if (FreezeEnable) RenderCamera.Enabled = false;
    }

    private IEnumerator<Wait> EsperarTextura(Camera camara)
    {
        while (camara.TargetTexture is null && !camara.IsDestroyed && camara.GameObject.ActiveInHierarchy)
        {
            World.Log.Info("Wait for RenderTexture");
            yield return Wait.Seconds(0.01f);
            yield return Wait.EndOfFrame;
        }
        if (camara.TargetTexture is not { } salida) yield break;
        // A model read from a file carries its renderers on child objects.
        var renderers = GetComponents<Renderer>();
        if (renderers.Length == 0) renderers = GetComponentsInChildren<Renderer>(true);
        foreach (var r in renderers)
            r.Material?.SetTexture(Zentrova.Engine.Rendering.Material.MainTexName, salida);
        TexturaAsignada = true;
    }

    /// <summary>Called by the scene's controls: the camera runs unless frozen.</summary>
    public void onGUI()
    {
        if (RenderCamera is null) return;
        RenderCamera.Enabled = !FreezeEnable;
    }
}
