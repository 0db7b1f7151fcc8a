/*
 * Sets up a headless player with the UI module and one canvas, and gives UI tests short helpers to
 * build rectangles, add components and click. Tests build the screen, step the player so layout
 * and input run, and then inspect the components.
 */
using System.Numerics;
using Zentrova.Engine.Input;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Runtime;
using Zentrova.Engine.UI;

namespace Zentrova.Engine.Tests.UI;

/// <summary>A headless world with a screen of a given size, a canvas and scripted input.</summary>
internal sealed class UiScene
{
    public UiScene(int width = 1080, int height = 1920)
    {
        Player = new HeadlessPlayer();
        World = Player.World;
        // The module has to be installed before the screen size can be set and the headless input
        // fetched. The canvas comes last, so it is created with the size already known.
        Ui = UiModule.Install(World);
        Ui.Screen.SetSize(width, height);
        Input = Ui.Input.Headless!;
        Canvas = GameObject.Create<RectTransform>(World, "Canvas").AddComponent<Canvas>();
    }

    public HeadlessPlayer Player { get; }
    public World World { get; }
    public UiModule Ui { get; }
    public HeadlessInputBackend Input { get; }
    public Canvas Canvas { get; }
    public RectTransform Root => Canvas.RectTransform;

    public RectTransform Rect(string name, Transform? parent = null, Vector2? anchor = null, Vector2? position = null, Vector2? size = null)
    {
        var rt = (RectTransform)GameObject.Create<RectTransform>(World, name, parent ?? Root).Transform;
        // Both anchors sit on one point, the parent's centre by default, so SizeDelta is the size
        // itself and not a difference to the parent's size.
        rt.AnchorMin = rt.AnchorMax = anchor ?? new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = position ?? Vector2.Zero;
        rt.SizeDelta = size ?? new Vector2(100, 100);
        return rt;
    }

    public T Add<T>(RectTransform rt) where T : Component, new() => rt.GameObject.AddComponent<T>();

    /// <summary>Screen pixels of a canvas point (canvas units from its bottom-left corner).</summary>
    public Vector2 ScreenOf(Vector2 canvasPoint) => canvasPoint * Canvas.ScaleFactor;

    /// <summary>
    /// Press and release get a frame each, so the UI sees the button go down before it comes up.
    /// Returns with the click already handled.
    /// </summary>
    public void Click(Vector2 screen)
    {
        Input.PressMouse(screen);
        Player.Step();
        Input.ReleaseMouse(screen);
        Player.Step();
    }

    /// <summary>
    /// The tests pass this to Click as screen pixels, so it relies on world and screen coordinates
    /// being the same for this canvas.
    /// </summary>
    public static Vector2 Centre(RectTransform rt) => rt.GetWorldRect().Center;
}
