namespace Zentrova.Engine.Animation;

public enum TweenLoop
{
    Once,
    /// <summary>Starts over from the beginning when done.</summary>
    Repeat,
    /// <summary>Runs back and forth.</summary>
    PingPong,
}
