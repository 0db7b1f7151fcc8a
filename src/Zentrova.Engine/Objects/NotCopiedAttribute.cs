namespace Zentrova.Engine.Objects;

/// <summary>
/// Marks a component field (or an auto-property's backing field via <c>[field: NotCopied]</c>) that
/// <see cref="Runtime.World.Instantiate{T}(T, Transform?)"/> leaves at the value the constructor gave it.
/// <see cref="NonSerializedAttribute"/> has the same effect.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotCopiedAttribute : Attribute;
