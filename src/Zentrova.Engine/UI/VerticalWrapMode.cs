namespace Zentrova.Engine.UI;

public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit the height are dropped (the first line always shows).</summary>
    Truncate,
    /// <summary>Lines run past the height.</summary>
    Overflow,
}
