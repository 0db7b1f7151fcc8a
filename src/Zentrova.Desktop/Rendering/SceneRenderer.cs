using System.Numerics;
using Raylib_cs;
using Zentrova.Engine.Media;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.Runtime;
using EngineMaterial = Zentrova.Engine.Rendering.Material;
using EngineColor = Zentrova.Engine.Mathematics.Color;
using Camera = Zentrova.Engine.Rendering.Camera;
using EngineMesh = Zentrova.Engine.Rendering.Mesh;
using Color = Raylib_cs.Color;
using Light = Zentrova.Engine.Rendering.Light;
using EngineTexture2D = Zentrova.Engine.Media.Texture2D;

namespace Zentrova.Desktop.Rendering;

/// <summary>
/// Draws the scene for each camera: clear, background picture, opaque meshes, then transparent
/// meshes and sprites from back to front. Engine matrices (left-handed, row vectors, depth 0..1) are
/// turned into GL clip space here and nowhere else.
/// </summary>
public sealed unsafe class SceneRenderer(World world, GpuTextures textures, GpuMeshes meshes, SceneShaders shaders) : IDisposable
{
    private readonly BackgroundBlit _background = new();

    // Maps NDC depth 0..1 to GL's -1..1.
    private static readonly Matrix4x4 DepthToGl = new(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 2, 0, 0, 0, -1, 1);
    private static readonly Raylib_cs.Camera3D Dummy = new(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective);

    private readonly EngineMesh _quad = PrimitiveMeshes.Quad();
    private readonly List<(Renderer R, float Depth)> _transparent = [];

    /// <summary>
    /// Every surface on the shader with all its terms (texture, vertex colours, each light of any type,
    /// lights past the scene's adding nothing) instead of the lightest variant that gives the same colour:
    /// for comparing the two.
    /// </summary>
    public bool FullShaders { get; set; }

    /// <summary>Cameras that draw into render textures, before the screen is drawn.</summary>
    public void RenderOffscreenCameras(IReadOnlyList<Camera> cameras)
    {
        // By index: a foreach over the interface allocates an enumerator every frame.
        for (var i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (cam.TargetTexture is not { IsDisposed: false } rt) continue;
            var target = textures.Target(rt);
            Raylib.BeginTextureMode(target);
            Render(cam, rt.Width, rt.Height, 0, 0);
            Raylib.EndTextureMode();
            // CPU code (texture copies, encoders) that reads the target gets this picture then.
            rt.MarkDrawn(textures);
        }
    }

    /// <summary>
    /// Draws one camera into a screen of <paramref name="width"/> × <paramref name="height"/> pixels whose
    /// lower left corner is at (<paramref name="originX"/>, <paramref name="originY"/>) of the current target.
    /// </summary>
    /// <param name="depthMayWait">
    /// The camera's depth clear may wait for its first 3D draw and be left out when it draws nothing:
    /// the caller knows that every camera after it on this target clears depth before drawing.
    /// </param>
    public void Render(Camera cam, int width, int height, int originX, int originY, bool depthMayWait = false)
    {
        var r = cam.Rect;
        int x = originX + (int)MathF.Round(r.X * width), y = originY + (int)MathF.Round(r.Y * height);
        int w = Math.Max(1, (int)MathF.Round(r.Width * width)), h = Math.Max(1, (int)MathF.Round(r.Height * height));
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, w, h);
        // 2D drawing below uses the viewport's own pixel space, top-left origin.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, h, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();

        var bg = cam.BackgroundTexture is { IsDisposed: false } picture ? picture : null;
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.Skybox or CameraClearFlags.SolidColor:
                // A background picture covers the whole view opaquely: a colour under it would never show.
                if (bg is null) AreaClear.Fill(x, y, w, h, ToRl(cam.BackgroundColor with { A = 1 }));
                ClearDepth(depthMayWait);
                break;
            case CameraClearFlags.Depth:
                ClearDepth(depthMayWait);
                break;
        }
        Rlgl.DrawRenderBatchActive();
        if (bg is EngineTexture2D still && _background.TryDraw(still, cam.BackgroundUvRect, x, y, w, h))
            bg = null;
        if (bg is not null)
        {
            var uv = cam.BackgroundUvRect;
            // The camera picture covers the view: no blending needed (a software renderer saves the read).
            Rlgl.DisableColorBlend();
            Raylib.BeginShaderMode(shaders.Background);
            Quad2D.Draw(textures.Get(bg), [new(0, h), new(0, 0), new(w, 0), new(w, h)],
                new Vector2(uv.X, uv.Y), new Vector2(uv.X + uv.Width, uv.Y + uv.Height), Color.White);
            Raylib.EndShaderMode();
            Rlgl.EnableColorBlend();
        }

        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);

        DrawScene(cam);
        // Nothing was drawn in 3D: nobody reads this depth (see depthMayWait).
        _depthPending = false;

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(originX, originY, width, height);
    }

    private bool _depthPending;

    private void ClearDepth(bool mayWait)
    {
        if (mayWait)
        {
            _depthPending = true;
            return;
        }
        Rlgl.DrawRenderBatchActive();
        GlNative.ClearDepth();
    }

    /// <summary>The waiting depth clear, before the first draw that tests depth.</summary>
    private void EnsureDepth()
    {
        if (!_depthPending) return;
        _depthPending = false;
        Rlgl.DrawRenderBatchActive();
        GlNative.ClearDepth();
    }

    private void DrawScene(Camera cam)
    {
        var view = cam.ViewMatrix;
        var viewProj = view * cam.ProjectionMatrix * DepthToGl;
        var lightCount = 0;
        foreach (var l in RenderRegistry.Of(world).Lights)
        {
            if (lightCount == _lights.Length) break;
            if (l.IsActiveAndEnabled && !cam.Culls(l.GameObject)) _lights[lightCount++] = l;
        }

        Raylib.BeginMode3D(Dummy);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableBackfaceCulling();
        SetLights(lightCount);
        Array.Clear(_lights);

        _transparent.Clear();
        foreach (var renderer in RenderRegistry.Of(world).Renderers)
        {
            if (!renderer.IsVisible || cam.Culls(renderer.GameObject)) continue;
            var material = renderer.SharedMaterial;
            var transparent = renderer is SpriteRenderer || material is null || material.IsTransparent;
            if (transparent)
            {
                _transparent.Add((renderer, Vector3.Transform(renderer.Transform.Position, view).Z));
                continue;
            }
            EnsureDepth();
            Draw(renderer, viewProj);
        }
        // Before the depth mask goes off for the transparent pass, which a clear would obey.
        if (_transparent.Count > 0) EnsureDepth();

        // Back to front, then by sorting order; transparent surfaces test depth but do not write it.
        _transparent.Sort((a, b) => a.R.SortingOrder != b.R.SortingOrder ? a.R.SortingOrder.CompareTo(b.R.SortingOrder) : b.Depth.CompareTo(a.Depth));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var (renderer, _) in _transparent) Draw(renderer, viewProj);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    private void Draw(Renderer renderer, Matrix4x4 viewProj)
    {
        var model = renderer.Transform.LocalToWorldMatrix;
        switch (renderer)
        {
            case MeshRenderer mr when mr.Mesh is { } mesh:
            {
                var parts = meshes.Get(mesh);
                var winding = meshes.Winding(mesh);
                for (var i = 0; i < parts.Count; i++)
                {
                    var material = mr.MaterialFor(i);
                    if (material is null) continue;
                    var culled = winding != 0 && !material.IsTransparent && material.Color.A >= 0.999f && CullBack(winding, model * viewProj);
                    DrawMesh(parts[i], material, renderer.EffectiveTexture(material), model, viewProj, EngineColor.White, Vector4.Zero);
                    if (culled) Rlgl.DisableBackfaceCulling();
                }
                break;
            }
            case SpriteRenderer sr when sr.Sprite is { } sprite:
            {
                var size = sprite.Size;
                var pivot = sprite.Pivot;
                // The unit quad is centred; move it so the pivot sits at the origin, then size it.
                var local = Matrix4x4.CreateTranslation(0.5f - pivot.X, 0.5f - pivot.Y, 0) *
                            Matrix4x4.CreateScale(size.X * (sr.FlipX ? -1 : 1), size.Y * (sr.FlipY ? -1 : 1), 1);
                var (uvMin, uvMax) = sprite.Uv;
                var material = sr.SharedMaterial ?? SpriteMaterial;
                var part = meshes.Get(_quad)[0];
                DrawMesh(part, material, sprite.Texture, local * model, viewProj, sr.Color,
                    new Vector4(uvMax.X - uvMin.X, uvMax.Y - uvMin.Y, uvMin.X, uvMin.Y));
                break;
            }
        }
    }

    private static readonly EngineMaterial SpriteMaterial = new(ShaderNames.Sprite);

    /// <summary>
    /// Turns on culling of the faces of a closed opaque surface that look away from the camera: they are
    /// always hidden behind its near side, and a software renderer would rasterise half the triangles
    /// for nothing. Which way they turn on screen follows the mesh's winding and whether the
    /// transform mirrors it.
    /// </summary>
    private static bool CullBack(int winding, Matrix4x4 modelViewProj)
    {
        var det = modelViewProj.GetDeterminant();
        if (!float.IsFinite(det) || det == 0) return false;
        // The engine's matrices are left-handed: a right-handed counter-clockwise outside, unmirrored,
        // turns counter-clockwise on screen when it faces away.
        var awayTurnsCounterClockwise = (winding > 0) == (det > 0);
        Rlgl.SetCullFace(awayTurnsCounterClockwise ? 0 : 1);
        Rlgl.EnableBackfaceCulling();
        return true;
    }

    private void DrawMesh(Raylib_cs.Mesh part, EngineMaterial material, Texture? texture, Matrix4x4 model, Matrix4x4 viewProj,
        EngineColor tint, Vector4 uvOverride)
    {
        var gpuTexture = textures.Get(texture, material);
        var chroma = material.ShaderName == ShaderNames.ChromaKeyShader;
        var program = chroma ? shaders.Chroma
            : FullShaders ? shaders.Variant(SceneShaders.VariantFor(material.ShaderName, true, true, true), SceneShaders.MaxLights)
            : shaders.Variant(SceneShaders.VariantFor(material.ShaderName, gpuTexture.Id != textures.White.Id, part.Colors != null, _pointLights), _lightCount);
        if (program.Lit && program.LightsVersion != shaders.LightsVersion) UploadLights(program);
        var shader = program.Shader;
        var st = uvOverride != Vector4.Zero
            ? uvOverride
            : new Vector4(material.MainTextureScale, material.MainTextureOffset.X, material.MainTextureOffset.Y);
        SceneShaders.SetVec4(shader, program.TexSt, st);
        if (program.NormalMatrix >= 0 && Matrix4x4.Invert(model, out var inv)) Raylib.SetShaderValueMatrix(shader, program.NormalMatrix, inv);
        if (program.WorldMatrix >= 0) Raylib.SetShaderValueMatrix(shader, program.WorldMatrix, Matrix4x4.Transpose(model));
        if (chroma)
        {
            var key = material.GetColor(ShaderNames.KeyingColor);
            SceneShaders.SetVec4(shader, program.KeyingColor, new Vector4(key.R, key.G, key.B, key.A));
            SceneShaders.SetFloat(shader, program.Threshold, material.GetFloat(ShaderNames.Threshold));
            SceneShaders.SetFloat(shader, program.Slope, material.GetFloat(ShaderNames.Slope));
        }
        var colour = material.Color * tint;
        program.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = gpuTexture;
        program.Material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(colour);
        if (material.IsTransparent || colour.A < 0.999f) Rlgl.SetBlendMode(BlendMode.Alpha);
        Raylib.DrawMesh(part, program.Material, Matrix4x4.Transpose(model * viewProj));
    }

    // The lit shader takes up to eight lights; the arrays are reused from frame to frame.
    private readonly Light[] _lights = new Light[8];
    private readonly int[] _lightTypes = new int[8];
    private readonly Vector3[] _lightDirs = new Vector3[8];
    private readonly Vector3[] _lightPositions = new Vector3[8];
    private readonly Vector3[] _lightColours = new Vector3[8];
    private readonly float[] _lightRanges = new float[8];
    private readonly float[] _lightCones = new float[8];

    private int _lightCount;
    private bool _pointLights;

    /// <summary>The camera's lights, given to each lit program before its first draw with them.</summary>
    private void SetLights(int lightCount)
    {
        var (types, dirs, pos, cols, ranges, cones) = (_lightTypes, _lightDirs, _lightPositions, _lightColours, _lightRanges, _lightCones);
        _pointLights = false;
        for (var i = 0; i < 8; i++)
        {
            if (i >= lightCount)
            {
                (types[i], dirs[i], pos[i], cols[i], ranges[i], cones[i]) = (0, default, default, default, 0, 0);
                continue;
            }
            var l = _lights[i];
            types[i] = l.Type switch { LightType.Point => 1, LightType.Spot => 2, _ => 0 };
            _pointLights |= types[i] != 0;
            dirs[i] = l.Transform.Forward;
            pos[i] = l.Transform.Position;
            cols[i] = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity * 0.8f;
            ranges[i] = l.Range;
            cones[i] = MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * MathF.PI / 180f);
        }
        // With no light in the scene, objects still read as solid: a soft light from above and behind the viewer.
        _lightCount = lightCount;
        if (_lightCount == 0)
        {
            dirs[0] = Vector3.Normalize(new Vector3(0.3f, -0.8f, 0.5f));
            cols[0] = new Vector3(0.7f);
            _lightCount = 1;
        }
        shaders.LightsVersion++;
    }

    private void UploadLights(SceneShaders.Program lit)
    {
        lit.LightsVersion = shaders.LightsVersion;
        var s = lit.Shader;
        SceneShaders.SetVec3(s, lit.Ambient, new Vector3(0.45f));
        if (lit.LightType >= 0) Raylib.SetShaderValueV(s, lit.LightType, _lightTypes, ShaderUniformDataType.Int, 8);
        if (lit.LightDir >= 0) Raylib.SetShaderValueV(s, lit.LightDir, _lightDirs, ShaderUniformDataType.Vec3, 8);
        if (lit.LightPos >= 0) Raylib.SetShaderValueV(s, lit.LightPos, _lightPositions, ShaderUniformDataType.Vec3, 8);
        if (lit.LightColor >= 0) Raylib.SetShaderValueV(s, lit.LightColor, _lightColours, ShaderUniformDataType.Vec3, 8);
        if (lit.LightRange >= 0) Raylib.SetShaderValueV(s, lit.LightRange, _lightRanges, ShaderUniformDataType.Float, 8);
        if (lit.LightCone >= 0) Raylib.SetShaderValueV(s, lit.LightCone, _lightCones, ShaderUniformDataType.Float, 8);
    }

    public void Dispose() => _background.Dispose();

    public static Color ToRl(EngineColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.A * 255), 0, 255));
}
