namespace Zentrova.Engine.Video;

public enum VideoRenderMode
{
    /// <summary>Frames replace a texture parameter of the target renderer's material while it draws.</summary>
    MaterialOverride,
    /// <summary>Frames go into <see cref="VideoPlayer.TargetTexture"/> only.</summary>
    Texture,
    /// <summary>Frames go into <see cref="VideoPlayer.Texture"/>; nothing else is touched.</summary>
    ApiOnly,
}
