using System.Numerics;

namespace Zentrova.Engine.UI;

/// <summary>A line of text placed on screen: <see cref="TopLeft"/> is in pixels, y up.</summary>
public readonly record struct UiScreenTextLine(string Text, Vector2 TopLeft, float Width);
