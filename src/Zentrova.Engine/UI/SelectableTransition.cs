/*
 * Selects whether a control's late update tints its graphic by state.
 */
namespace Zentrova.Engine.UI;

public enum SelectableTransition
{
    None,
    ColorTint,
}
