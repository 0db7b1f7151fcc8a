using System.Globalization;
using Zentrova.Engine.Animation;
using Zentrova.Engine.Objects;

namespace Zentrova.App.Ar;

/// <summary>Drives an animator from a text command "name value type" (type 0 bool, 1 integer, 2 float), as buttons of a scene send it.</summary>
public sealed class BotonPrincipalZentrova : Behaviour
{
    public Animator? anim;

    /// <summary>Upper bound (not included) of the "Random" integer drawn before a bool is set.</summary>
    public int MaxRandom = 1;

    public void ChangeVar(string InfoObj)
    {
        var animator = anim ?? GetComponent<Animator>();
        var campos = (InfoObj ?? "").Split(' ');
        if (animator is null || campos.Length != 3)
        {
            World.Log.Warning("Orden de animación no válida: \"" + InfoObj + "\"");
            return;
        }
        var (nombre, valor, tipo) = (campos[0], campos[1], campos[2]);
        switch (tipo)
        {
            case "0" when valor is "True" or "False":
                animator.SetInteger("Random", World.Random.Range(0, MaxRandom));
                animator.SetBool(nombre, valor == "True");
                break;
            case "1" when int.TryParse(valor, NumberStyles.Integer, CultureInfo.InvariantCulture, out var entero):
                animator.SetInteger(nombre, entero);
                break;
            case "2" when float.TryParse(valor, NumberStyles.Float, CultureInfo.InvariantCulture, out var real):
                animator.SetFloat(nombre, real);
                break;
            case "1" or "2":
                World.Log.Warning("Orden de animación con un valor que no es un número: \"" + InfoObj + "\"");
                break;
        }
    }
}
