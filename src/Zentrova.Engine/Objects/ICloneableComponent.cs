namespace Zentrova.Engine.Objects;

/// <summary>
/// A component that needs more than the default field-by-field copy when its object is
/// instantiated from a template. Called on the copy after every field of the tree has been copied
/// and before any step of the copy runs.
/// </summary>
public interface ICloneableComponent
{
    void OnInstantiated(Component original, CloneContext context);
}
