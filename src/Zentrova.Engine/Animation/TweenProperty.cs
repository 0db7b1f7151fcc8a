namespace Zentrova.Engine.Animation;

/// <summary>What a tween moves on its target object.</summary>
public enum TweenProperty
{
    /// <summary>World position.</summary>
    Position,
    LocalPosition,
    /// <summary>A UI element's anchored position (x, y).</summary>
    AnchoredPosition,
    /// <summary>A UI element's size delta (x, y).</summary>
    SizeDelta,
    LocalScale,
    /// <summary>Local Euler angles in degrees.</summary>
    LocalRotation,
    /// <summary>The colour of a UI graphic (r, g, b, a).</summary>
    Color,
    /// <summary>A canvas group's alpha when the object has one, else the graphic colour's alpha.</summary>
    Alpha,
    /// <summary>Shows (x &gt; 0.5) or hides the object when the tween completes.</summary>
    Active,
    /// <summary>An image's fill amount.</summary>
    FillAmount,
}
