using Zentrova.Engine.Bundles;

namespace Zentrova.App.Ar;

/// <summary>
/// The component types a downloaded scene bundle may carry, with how each is set from the bundle's
/// data. Nothing else in a bundle can become a component.
/// </summary>
public static class TiposDePaquete
{
    public static void Registrar(SceneBundles paquetes)
    {
        var tipos = paquetes.Components;
        tipos.Register<AddModel>(AddModel.Tipo, (c, ctx) =>
        {
            c.num = ctx.GetInt("num", -1);
            c.Obj = ctx.GetObject("Obj");
        });
        tipos.Register<AnimacionModelo>(AnimacionModelo.Tipo, (c, ctx) =>
        {
            c.giro = ctx.GetFloat("giro");
            c.oscilacion = ctx.GetFloat("oscilacion");
            c.eje = ctx.GetVector3("eje", System.Numerics.Vector3.UnitZ);
            c.flotar = ctx.GetFloat("flotar");
            c.periodo = ctx.GetFloat("periodo", 2f);
            c.fase = ctx.GetFloat("fase");
        });
    }
}
