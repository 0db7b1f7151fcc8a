using System.Diagnostics.CodeAnalysis;
using Zentrova.Engine.Runtime;

namespace Zentrova.Engine.Objects;

/// <summary>
/// Base of scene objects and components. After it is destroyed (at the end of the frame in which
/// <see cref="World.Destroy"/> was called) an object counts as absent: check <see cref="IsAlive"/> or
/// <see cref="Exists"/> rather than comparing with null.
/// </summary>
public abstract class EngineObject
{
    public int InstanceId { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    public abstract string Name { get; set; }

    public abstract World World { get; }

    /// <summary>True when the reference is set and the object has not been destroyed.</summary>
    public static bool Exists([NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    public override string ToString() => $"{Name} ({GetType().Name})";
}
