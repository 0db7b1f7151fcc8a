/*
 * Turns a bundle's scene document into live objects in two phases. BuildObject first walks the
 * tree recursively, creating each object with its model, children and material, and records it
 * beside its data in a list shared by the whole walk. Build then goes over that list twice, first
 * to create the components and then to switch off the objects marked inactive.
 */
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Media;
using Zentrova.Engine.Models;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.Scenes;

namespace Zentrova.Engine.Bundles;

/// <summary>Creates the objects of a bundle's scene: the tree, its transforms, the glTF models,
/// material settings and the allowlisted components.</summary>
public static class SceneBundleBuilder
{
    public static List<GameObject> Build(SceneBundle bundle, Scene scene, BundleComponentRegistry registry)
    {
        var world = scene.World;
        var built = new List<(GameObject Go, BundleObjectData Data)>();
        var roots = new List<GameObject>();
        foreach (var o in bundle.Scene.Objects)
            roots.Add(BuildObject(bundle, o, scene, null, built));

        GameObject? Find(string path)
        {
            var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) return null;
            // The first root with a matching name wins, and a step that finds nothing makes the
            // whole lookup null. Empty segments are dropped, so "raiz//hijo" finds the same object
            // as "raiz/hijo".
            var t = roots.FirstOrDefault(r => r.Name == parts[0])?.Transform;
            for (var i = 1; t is not null && i < parts.Length; i++) t = t.Find(parts[i]);
            return t?.GameObject;
        }

        // Components come after the whole tree exists, so they can refer to any object of the bundle.
        foreach (var (go, data) in built)
            foreach (var c in data.Components)
            {
                // Create indexes the factory table directly, so an unregistered type has to be
                // stopped here. The reader checks types only when it is given a predicate.
                if (!registry.IsAllowed(c.Type))
                    throw new BundleException($"tipo de componente no permitido: {c.Type} (en {data.Name})");
                registry.Create(go, new BundleComponentContext(bundle, c, go, Find));
            }
        // Done last, so every component factory has run before this flag switches its object off.
        foreach (var (go, data) in built)
            if (!data.Active) go.SetActive(false);
        world.Log.Info($"Escena del paquete '{bundle.Name}' creada: {built.Count} objetos");
        return roots;
    }

    private static GameObject BuildObject(SceneBundle bundle, BundleObjectData o, Scene scene, Transform? parent,
        List<(GameObject, BundleObjectData)> built)
    {
        var go = parent is null ? scene.CreateObject(o.Name) : scene.World.CreateObject(o.Name, parent);
        go.Layer = o.Layer;
        go.Tag = o.Tag;
        go.Transform.LocalPosition = o.LocalPosition;
        go.Transform.LocalRotation = o.LocalRotation;
        go.Transform.LocalScale = o.LocalScale;
        // Added before the recursion, so parents precede their children in the list and their
        // components are created in that order.
        built.Add((go, o));
        if (o.Model is { } model)
            ModelBuilder.Build(scene.World, bundle.GetModel(model), go.Transform);
        foreach (var c in o.Children) BuildObject(bundle, c, scene, go.Transform, built);
        // Runs after the children have applied their own settings, so where both set a value the
        // ancestor's wins: a red child under a blue parent ends up blue.
        if (o.Material is { } mat) ApplyMaterial(bundle, go, mat);
        return go;
    }

    private static void ApplyMaterial(SceneBundle bundle, GameObject go, BundleMaterialData m)
    {
        Texture2D? tex = null;
        if (m.Texture is { } path) tex = Texture2D.Decode(bundle.GetAsset(path), out _);
        foreach (var r in go.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var mats = r.SharedMaterials;
            for (var i = 0; i < mats.Length; i++)
            {
                // A new material per slot keeps these settings off the instance the slot held,
                // which other renderers may share.
                var mat = mats[i] is { } old ? new Material(old) : new Material();
                if (m.Shader is { Length: > 0 } shader) mat.ShaderName = shader;
                // Three numbers give alpha 1; fewer than three leave the colour as it was.
                if (m.Color is { Length: >= 3 } c) mat.Color = new Color(c[0], c[1], c[2], c.Length > 3 ? c[3] : 1f);
                if (tex is not null) mat.MainTexture = tex;
                if (m.TextureScale is { Length: 2 } s) mat.MainTextureScale = new System.Numerics.Vector2(s[0], s[1]);
                mats[i] = mat;
            }
            r.SharedMaterials = mats;
        }
    }
}
