namespace Zentrova.Engine.UI;

public enum UiDrawKind
{
    /// <summary>A quad: sprite or texture when set, otherwise a flat (optionally rounded) rectangle.</summary>
    Image,
    /// <summary>Laid-out text lines.</summary>
    Text,
}
