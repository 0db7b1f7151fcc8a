namespace Zentrova.Engine.Scenes;

/// <summary>
/// Supplies scenes by name besides the ones registered in code, such as the scenes of an opened
/// scene bundle. Asked on the main thread when a load by name starts.
/// </summary>
public interface ISceneSource
{
    bool HasScene(string sceneName);

    /// <summary>Creates the scene's objects; new root objects land in <paramref name="scene"/>.</summary>
    void BuildScene(string sceneName, Scene scene);
}
