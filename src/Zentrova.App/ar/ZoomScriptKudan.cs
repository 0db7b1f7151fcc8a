namespace Zentrova.App.Ar;

/// <summary>The pinch of <see cref="ZoomScript"/> on its own: slower, and without holding any drag turn.</summary>
public class ZoomScriptKudan : ZoomScript
{
    protected override float Seguimiento => 2f;

    protected override bool Acoplado => false;
}
