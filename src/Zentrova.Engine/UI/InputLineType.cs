namespace Zentrova.Engine.UI;

public enum InputLineType
{
    /// <summary>Enter ends editing.</summary>
    SingleLine,
    /// <summary>Enter adds a line.</summary>
    MultiLine,
}
