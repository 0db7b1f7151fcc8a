using Zentrova.Engine.Objects;

namespace Zentrova.Engine.UI;

internal static class RectTransforms
{
    /// <summary>UI components live on rectangle transforms; a plain transform is swapped for one, keeping its placement.</summary>
    public static void Ensure(Component c)
    {
        if (c.Owner is { } go && go.Transform is not RectTransform) go.AddComponent<RectTransform>();
    }
}
