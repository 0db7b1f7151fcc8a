/*
 * Builds a small scene with a camera and a canvas, whose panel holds a title and a message. Build
 * works from the top down, since each object needs its parent's transform, and Ui places the panel
 * and both texts by anchors. It all hangs under one root object.
 */
using System.Numerics;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.Runtime;
using Zentrova.Engine.UI;

namespace Zentrova.Desktop.Hosting;

/// <summary>What the window shows while the app's own scenes are not available (or before they load).</summary>
internal static class PlaceholderScreen
{
    /// <summary>
    /// The caller can change the wording later through Message and handle the whole screen through
    /// Root; the title text is not returned.
    /// </summary>
    public static (GameObject Root, Text Message) Build(World world, string title, string message)
    {
        var root = world.CreateObject("Placeholder");
        var cam = world.CreateObject("Main Camera", root.Transform).AddComponent<Camera>();
        cam.GameObject.Tag = Camera.MainCameraTag;
        cam.BackgroundColor = new Color(0.06f, 0.07f, 0.1f);

        var canvasObj = GameObject.Create<RectTransform>(world, "CanvasPlaceholder", root.Transform);
        canvasObj.AddComponent<Canvas>();
        var panel = Ui(world, "Panel", canvasObj.Transform, new Vector2(0.08f, 0.3f), new Vector2(0.92f, 0.7f));
        var image = panel.AddComponent<Image>();
        image.Color = new Color(0.12f, 0.14f, 0.2f, 0.92f);
        image.CornerRadius = 36;
        // Anchors are fractions of the panel: the title starts at 0.62 of its height and the
        // message ends at 0.6, so they do not overlap.
        var titleText = Ui(world, "Titulo", panel.Transform, new Vector2(0.05f, 0.62f), new Vector2(0.95f, 0.92f)).AddComponent<Text>();
        titleText.Content = title;
        titleText.FontSize = 84;
        titleText.FontStyle = FontStyle.Bold;
        titleText.Alignment = TextAnchor.MiddleCenter;
        titleText.Color = new Color(0.36f, 0.8f, 0.95f);
        var body = Ui(world, "Mensaje", panel.Transform, new Vector2(0.08f, 0.08f), new Vector2(0.92f, 0.6f)).AddComponent<Text>();
        body.Content = message;
        body.FontSize = 46;
        body.Alignment = TextAnchor.MiddleCenter;
        body.Color = new Color(0.92f, 0.94f, 0.97f);
        return (root, body);
    }

    /// <summary>
    /// A zero SizeDelta adds nothing to the anchored area, so the panel's 0.08 to 0.92 gives 84% of
    /// the canvas width. The cast holds because the object is created with a RectTransform.
    /// </summary>
    private static GameObject Ui(World world, string name, Transform parent, Vector2 min, Vector2 max)
    {
        var go = GameObject.Create<RectTransform>(world, name, parent);
        var rt = (RectTransform)go.Transform;
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        return go;
    }
}
