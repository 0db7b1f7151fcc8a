using Zentrova.App.Testing;
using Zentrova.App.Ui;

namespace Zentrova.App.Tests.Harness;

public static class Calma
{
    /// <summary>
    /// Runs until the home menu's start-up work is over: the previews filled with their covers, the side
    /// bar's lists loaded and no request pending. Tests that read every log line or count requests
    /// start from there.
    /// </summary>
    public static void EsperarInicio(this AppHarness app, float limite = 60)
    {
        bool Quieto()
        {
            var previews = app.World.FindObjectOfType<PreviewMenuPrincipal>(true);
            var barra = app.World.FindObjectOfType<BarraLateralPremium>(true);
            return previews is { FirstRaycast: true, RunningSequenceCount: 0 }
                   && previews.ObjetosInstanciados.All(t => t.GetComponentInChildren<ControlPanelCanal>(true)!.RunningSequenceCount == 0)
                   && barra is { RunningSequenceCount: 0 }
                   && app.World.MainThread.PendingIo == 0;
        }
        Assert.True(app.RunUntil(Quieto, limite), "the home menu did not settle");
        app.Step(2);
        Assert.True(app.RunUntil(Quieto, limite), "the home menu did not settle");
    }
}
