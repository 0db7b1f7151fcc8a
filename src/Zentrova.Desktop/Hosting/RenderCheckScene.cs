/*
 * Assembles a fixed test scene in one pass and returns its root, under which the objects are
 * parented. Build first sets up the main camera and lights, then the 3D objects, and last a canvas
 * with a caption and sample widgets. Some steps feed later ones: the cube's position places the
 * second camera, that camera's render texture becomes the monitor's picture, and the dot texture
 * serves both the sprite and the ring. Checkerboard draws the background in memory, so the video
 * is the one input that comes from outside, by its URL.
 */
using System.Numerics;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Media;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.Runtime;
using Zentrova.Engine.UI;
using Zentrova.Engine.Video;

namespace Zentrova.Desktop.Hosting;

/// <summary>
/// A scene that exercises the renderer without the app: a checkerboard as the camera background, a
/// lit cube, a sprite, and a chroma-keyed video on a plane, with a caption. Used by the smoke test
/// and to check a machine's graphics.
/// </summary>
internal static class RenderCheckScene
{
    /// <summary>
    /// The colour the video plane's material removes; a video needs a background near this pure
    /// green for the checkerboard to show through.
    /// </summary>
    public static readonly Color Key = new(0, 1, 0);

    public static GameObject Build(World world, string videoUrl)
    {
        var root = world.CreateObject("RenderCheck");
        var cam = world.CreateObject("Main Camera", root.Transform).AddComponent<Camera>();
        cam.GameObject.Tag = Camera.MainCameraTag;
        // The camera stands back on negative z, and the objects sit between z -0.6 and 0.5, in
        // front of it.
        cam.Transform.Position = new Vector3(0, 0, -4);
        cam.FieldOfView = 50;
        cam.BackgroundTexture = Checkerboard(64, 64, 8);

        var light = world.CreateObject("Light", root.Transform).AddComponent<Light>();
        light.Transform.Rotation = Euler.ToQuaternion(new Vector3(40, 30, 0));

        var lamp = world.CreateObject("Lampara", root.Transform).AddComponent<Light>();
        lamp.Type = LightType.Point;
        lamp.Color = new Color(1f, 0.9f, 0.6f);
        // The range must reach the cube: the offset from lamp to cube is (0.6, -0.4, 1.1), about
        // 1.3 units, well inside 2.5.
        lamp.Range = 2.5f;
        lamp.Intensity = 0.8f;
        lamp.Transform.Position = new Vector3(0.2f, -0.9f, -0.6f);

        var cube = world.CreateObject("Cubo", root.Transform);
        cube.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Cube();
        cube.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderNames.Standard) { Color = new Color(0.95f, 0.55f, 0.15f) };
        cube.Transform.Position = new Vector3(0.8f, -1.3f, 0.5f);
        cube.Transform.Rotation = Euler.ToQuaternion(new Vector3(20, 35, 0));
        cube.Transform.LocalScale = new Vector3(0.5f);

        // A second camera films the cube from above into a render texture shown on a small quad.
        var target = new RenderTexture(128, 128) { Name = "vista-cubo" };
        var top = world.CreateObject("CamaraCubo", root.Transform).AddComponent<Camera>();
        top.TargetTexture = target;
        top.Orthographic = true;
        top.OrthographicSize = 0.6f;
        top.BackgroundColor = new Color(0.1f, 0.3f, 0.2f);
        // Derived from the cube's position, so this must come after the cube is placed, and moving
        // the cube keeps it in view. The 90 degree turn about x points the camera straight down.
        top.Transform.Position = cube.Transform.Position + new Vector3(0, 2, 0);
        top.Transform.Rotation = Euler.ToQuaternion(new Vector3(90, 0, 0));
        var monitor = world.CreateObject("Monitor", root.Transform);
        monitor.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Quad();
        // The same texture object is the second camera's target and this material's picture, which
        // is the link between them. The unlit shader keeps the scene's lights from changing the
        // picture.
        monitor.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderNames.Unlit) { MainTexture = target };
        monitor.Transform.Position = new Vector3(-0.62f, -0.45f, -0.5f);
        monitor.Transform.LocalScale = new Vector3(0.45f, 0.45f, 1);

        var dot = new Texture2D(16, 16);
        // One entry per pixel of the 16 by 16 texture; change both sizes together, along with the
        // 16s in the loop.
        var px = new Color32[256];
        for (var i = 0; i < px.Length; i++)
        {
            // Turns the index into coordinates from -8 to 7 around the middle. Pixels with a
            // squared distance below 56 form a blue disc: (7, 2) gives 53 and is filled, (7, 3)
            // gives 58 and stays transparent, as do the corners.
            int x = i % 16 - 8, y = i / 16 - 8;
            px[i] = x * x + y * y < 56 ? new Color32(60, 140, 255, 255) : new Color32(0, 0, 0, 0);
        }
        dot.SetPixels32(px);
        dot.Apply();
        var sprite = world.CreateObject("Sprite", root.Transform).AddComponent<SpriteRenderer>();
        sprite.Sprite = Sprite.Create(dot, new Vector2(0.5f, 0.5f), 32);
        sprite.Transform.Position = new Vector3(-0.8f, -1.3f, 0.2f);

        var plane = world.CreateObject("VideoPlane", root.Transform);
        plane.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Quad();
        var surface = plane.AddComponent<MeshRenderer>();
        var chroma = new Material(ShaderNames.ChromaKeyShader) { Name = "croma" };
        ChromaKey.Configure(chroma, Key, 0.4f, 0.25f);
        surface.SharedMaterial = chroma;
        plane.Transform.Position = new Vector3(0, 0.4f, 0);
        // The plane is 4:3 (2.4 by 1.8), so a video of another shape would be stretched if it
        // fills the quad.
        plane.Transform.LocalScale = new Vector3(2.4f, 1.8f, 1);
        var video = plane.AddComponent<VideoPlayer>();
        // Automatic start is off because playback is started explicitly below, once looping and
        // the URL are set.
        video.PlayOnAwake = false;
        video.IsLooping = true;
        video.Url = videoUrl;
        video.Play();

        var canvasObj = GameObject.Create<RectTransform>(world, "CanvasRenderCheck", root.Transform);
        canvasObj.AddComponent<Canvas>();
        var label = GameObject.Create<RectTransform>(world, "Titulo", canvasObj.Transform);
        var rt = (RectTransform)label.Transform;
        rt.AnchorMin = new Vector2(0, 0.88f);
        rt.AnchorMax = new Vector2(1, 1);
        rt.SizeDelta = Vector2.Zero;
        var text = label.AddComponent<Text>();
        text.Content = "Prueba de render: vídeo con croma";
        text.FontSize = 52;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.White;
        // This backdrop covers the same top 12% strip as the caption but is created after it, so
        // it is moved to sibling index 0 to be drawn behind the text.
        var back = GameObject.Create<RectTransform>(world, "Fondo", canvasObj.Transform);
        var brt = (RectTransform)back.Transform;
        brt.AnchorMin = new Vector2(0, 0.88f);
        brt.AnchorMax = new Vector2(1, 1);
        brt.SizeDelta = Vector2.Zero;
        brt.SetSiblingIndex(0);
        back.AddComponent<Image>().Color = new Color(0, 0, 0, 0.6f);

        // UI pieces the app uses: a radial fill (download ring), a turned picture, a clipped list.
        var ring = UiFactory.Rect(canvasObj.Transform, "Anillo", new Vector2(-110, 330), new Vector2(150, 150), anchor: new Vector2(1, 0));
        var ringImage = ring.GameObject.AddComponent<Image>();
        ringImage.Sprite = Sprite.Create(dot, new Vector2(0.5f, 0.5f));
        ringImage.Color = new Color(0.2f, 0.85f, 0.75f);
        ringImage.Type = ImageType.Filled;
        ringImage.FillMethod = ImageFillMethod.Radial360;
        // With a full turn as the fill range, 0.7 shows 252 of 360 degrees, leaving a visible gap
        // that proves the radial fill works.
        ringImage.FillAmount = 0.7f;
        var turned = UiFactory.Panel(canvasObj.Transform, "Girado", new Vector2(-110, 140), new Vector2(110, 110), new Color(0.95f, 0.8f, 0.2f), anchor: new Vector2(1, 0));
        turned.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        var list = UiFactory.Panel(canvasObj.Transform, "Lista", new Vector2(190, 240), new Vector2(330, 200), new Color(0, 0, 0, 0.55f), 24, anchor: new Vector2(0, 0));
        // The mask has something to cut: five lines at size 40, starting 12 below the top, need
        // more than the panel's height of 200.
        list.GameObject.AddComponent<RectMask2D>();
        // The accented letters, ñ, ü, ¡ and the middle dot also test glyphs outside ASCII.
        var rows = UiFactory.Label(list.Transform, "Filas", "Canal 1 · Árbol\nCanal 2 · Señal\nCanal 3 · Información\nCanal 4 · Pingüino\nCanal 5 · ¡Hola!", 40,
            Color.White, TextAnchor.UpperLeft);
        // Anchored along the panel's top edge with the pivot at the top, so the text hangs
        // downwards. The width is the panel's less 30, so 300, while the height is a plain 400
        // because both anchors share the same y.
        var rowsRect = (RectTransform)rows.Transform;
        rowsRect.AnchorMin = new Vector2(0, 1);
        rowsRect.AnchorMax = new Vector2(1, 1);
        rowsRect.Pivot = new Vector2(0.5f, 1);
        rowsRect.SizeDelta = new Vector2(-30, 400);
        rowsRect.AnchoredPosition = new Vector2(0, -12);
        return root;
    }

    /// <summary>
    /// Adds the cell column and cell row of each pixel and takes the lighter grey when the sum is
    /// odd. With w 64 and cell 8, index 8 is column 1, row 0, so light; index 520 is column 1, row
    /// 1, so dark. The cell size must not be zero. Point filtering keeps the edges sharp when the
    /// image is enlarged.
    /// </summary>
    private static Texture2D Checkerboard(int w, int h, int cell)
    {
        var t = new Texture2D(w, h) { FilterMode = FilterMode.Point, Name = "checkerboard" };
        var px = new Color32[w * h];
        for (var i = 0; i < px.Length; i++)
        {
            var odd = ((i % w) / cell + (i / w) / cell) % 2 == 1;
            px[i] = odd ? new Color32(200, 200, 205, 255) : new Color32(90, 90, 100, 255);
        }
        t.SetPixels32(px);
        t.Apply();
        return t;
    }
}
