namespace Zentrova.Engine.UI;

/// <summary>One laid-out line: its characters and its offset from the rectangle's top-left corner (y down), in canvas units.</summary>
public readonly record struct TextLine(string Text, float X, float Y, float Width);
