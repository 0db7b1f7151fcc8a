namespace Zentrova.Engine.Objects;

/// <summary>
/// A plain (non-component) value held in a component field that must not be shared between a
/// template and its copies, such as a listener list. The copy gets what this returns.
/// </summary>
public interface ICopyOnInstantiate
{
    object CopyForInstance(CloneContext context);
}
