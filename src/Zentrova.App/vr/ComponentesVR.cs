/*
 * Ties component type names found in bundle data to callbacks that copy the named settings onto
 * the component. EscenaVR.Construir runs Registrar once on the world's bundle registry, before it
 * builds the VR view. The quoted names are the contract with the bundle data: changing one here
 * without changing the data leaves that setting unread.
 */
using Zentrova.Engine.Bundles;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Physics;
using Zentrova.Engine.Rendering;

namespace Zentrova.App.Vr;

/// <summary>
/// The component types a VR scene bundle may carry, with the settings each reads from its data:
/// the gaze tools, the sky gallery and the colliders the gaze needs to hit them.
/// </summary>
public static class ComponentesVR
{
    public static void Registrar(BundleComponentRegistry registro)
    {
        registro.Register<BoxCollider>("BoxCollider", (c, ctx) =>
        {
            c.Center = ctx.GetVector3("center");
            c.Size = ctx.GetVector3("size", System.Numerics.Vector3.One);
        });
        registro.Register<SphereCollider>("SphereCollider", (c, ctx) =>
        {
            c.Center = ctx.GetVector3("center");
            c.Radius = ctx.GetFloat("radius", 0.5f);
        });
        registro.Register<VRObjectModify>("VRObjectModify", (c, ctx) =>
        {
            c.ReferenciaTransform = ctx.GetObject("ReferenciaTransform")?.Transform;
        });
        registro.Register<VRObjectSelector>("VRObjectSelector", (c, ctx) =>
        {
            c.objeto = ctx.GetString("objeto", VRObjectModify.Nombre);
            c.ChangeThis = ctx.GetObject("ChangeThis");
        });
        registro.Register<VRColorSelector>("VRColorSelector", (c, ctx) =>
        {
            c.imagenFondo = ctx.GetObject("imagenFondo")?.Transform;
            c.Pos1 = ctx.GetObject("Pos1")?.Transform;
            c.Pos2 = ctx.GetObject("Pos2")?.Transform;
            // LeerColor is cleared only when the data carries a colour; without the key, both
            // fields keep the component's own initial values.
            if (ctx.Has("MyColor"))
            {
                c.MyColor = ctx.GetColor("MyColor", Color.White);
                c.LeerColor = false;
            }
        });
        registro.Register<VRObjeceScale>("VRObjeceScale", (c, ctx) =>
        {
            c.PosUp = ctx.GetFloat("PosUp");
            c.Bigger = ctx.GetBool("Bigger");
        });
        registro.Register<VRImageGallery>("VRImageGallery", (c, ctx) =>
        {
            var cielos = new List<Material?>();
            // Keys are probed from cielo0 upward and the first missing one ends the list, so
            // cielo0, cielo1, cielo3 yields two skies at most. A key that is present but gives no
            // texture is skipped: if cielo1 fails, cielo2 lands at index 1 of Cubemaps, still
            // named Cielo2.
            for (var i = 0; ctx.Has("cielo" + i); i++)
                if (ctx.GetTexture("cielo" + i) is { } t)
                {
                    t.WrapMode = Engine.Media.TextureWrapMode.Repeat;
                    cielos.Add(new Material(ShaderNames.Unlit) { Name = "Cielo" + i, MainTexture = t });
                }
            c.Cubemaps = cielos.ToArray();
            c.Cielo = ctx.GetObject("Cielo")?.GetComponentInChildren<MeshRenderer>();
        });
    }
}
