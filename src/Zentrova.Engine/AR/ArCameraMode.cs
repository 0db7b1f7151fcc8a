namespace Zentrova.Engine.AR;

public enum ArCameraMode
{
    /// <summary>Looks at the world: image targets and the motion-tracking root.</summary>
    World,

    /// <summary>Looks at the user: the face anchor follows the face found in the picture.</summary>
    Face,
}
