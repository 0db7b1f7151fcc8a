using Zentrova.Engine.Mathematics;

namespace Zentrova.Engine.UI;

/// <summary>What the canvas hands each element while collecting draw items.</summary>
public readonly record struct UiDrawContext(Canvas Canvas, float Alpha, Rect? Clip, ITextMeasurer Measurer);
