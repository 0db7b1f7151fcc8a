namespace Zentrova.Engine.Animation;

/// <summary>A named parameter and its value when the animator starts or restarts.</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue = 0);
