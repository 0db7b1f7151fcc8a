using Zentrova.Engine.Objects;
using Zentrova.Engine.UI;

namespace Zentrova.App.Ui;

/// <summary>
/// On a full screen that opens over the home menu (the game, the lottery board): the system back key
/// (Esc on the desktop) closes it the way its own back control does.
/// </summary>
public sealed class CerrarConAtras : Behaviour
{
    public Action? AlCerrar;

    protected override void Update()
    {
        if (World.GetInput().BackPressed) AlCerrar?.Invoke();
    }
}
