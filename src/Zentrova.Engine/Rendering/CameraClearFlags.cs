namespace Zentrova.Engine.Rendering;

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>Colour and depth, with the camera's background colour (no sky is drawn).</summary>
    Skybox,
    SolidColor,
    /// <summary>Depth only: the camera draws over what earlier cameras drew.</summary>
    Depth,
    Nothing,
}
