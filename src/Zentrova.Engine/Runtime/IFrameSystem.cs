namespace Zentrova.Engine.Runtime;

/// <summary>
/// A service the frame loop drives at fixed points (input, UI, animation, render, capture). Add it
/// with <see cref="World.AddSystem"/>; systems of one phase run by <see cref="Order"/>, then by the
/// order they were added.
/// </summary>
public interface IFrameSystem
{
    FramePhase Phases { get; }

    int Order => 0;

    void Run(World world, FramePhase phase);
}
