using Zentrova.Engine.Objects;
using Zentrova.Engine.UI;

namespace Zentrova.App.Scenes;

/// <summary>
/// The scene object of the UI input dispatcher: while it is inactive, pointers reach no control;
/// activating it (the loader's return to the menu does) gives them back.
/// </summary>
public sealed class SistemaDeEventos : Behaviour
{
    protected override void OnEnable() => World.GetEventSystem().Enabled = true;

    protected override void OnDisable() => World.GetEventSystem().Enabled = false;
}
