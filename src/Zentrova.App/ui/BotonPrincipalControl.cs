/*
 * Splits one string into a name, a value and a kind, and writes the value to the animator as a
 * bool, an integer or a float. Input that does not parse leaves the animator as it was.
 */
using System.Globalization;
using Zentrova.Engine.Animation;
using Zentrova.Engine.Objects;

namespace Zentrova.App.Ui;

/// <summary>
/// Sets a parameter of a state machine from a control's text argument "name value kind":
/// kind 0 a bool ("True"/"False"), 1 a whole number, 2 a decimal number.
/// </summary>
public class BotonPrincipalControl : Behaviour
{
    public Animator? animator;

    public void ChangeVar(string InfoObj)
    {
        // Cuts at each single space, so "abrir True 0" gives three parts; a doubled space adds an
        // empty part and shifts the rest. Parts after the third are ignored.
        var partes = (InfoObj ?? "").Split(' ');
        if (partes.Length < 3)
        {
            World.Log.Warning("Parámetro de animación incompleto: \"" + InfoObj + "\"");
            return;
        }
        if (animator is null) return;
        var (nombre, valor, tipo) = (partes[0], partes[1], partes[2]);
        switch (tipo)
        {
            case "0":
                if (valor is "True" or "False") animator.SetBool(nombre, valor == "True");
                break;
            case "1":
                if (int.TryParse(valor, NumberStyles.Integer, CultureInfo.InvariantCulture, out var entero)) animator.SetInteger(nombre, entero);
                else World.Log.Warning("Valor entero no válido para " + nombre + ": \"" + valor + "\"");
                break;
            case "2":
                // The invariant culture makes "0.5" read the same on a device that writes decimals
                // with a comma.
                if (float.TryParse(valor, NumberStyles.Float, CultureInfo.InvariantCulture, out var real)) animator.SetFloat(nombre, real);
                else World.Log.Warning("Valor decimal no válido para " + nombre + ": \"" + valor + "\"");
                break;
        }
    }
}
