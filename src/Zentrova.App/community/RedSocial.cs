using Zentrova.Engine.Animation;
using Zentrova.Engine.Objects;

namespace Zentrova.App.Community;

/// <summary>One button of the link column; its child "Root" animates the selection ("Seleccionada").</summary>
public class RedSocial : Behaviour
{
    public GameObject? Madre;
    public int myPosition;
    public Animator? MyAnimator;

    /// <summary>The button's press: the column marks it selected.</summary>
    public void Seleccionada() => Madre?.GetComponent<RedesSociales>()?.AbrirRedSocial(myPosition);

    public void SetPrincipal(GameObject principal, int posicion)
    {
        Madre = principal;
        myPosition = posicion;
    }

    /// <summary>1: not selected, 2: selected; other values do nothing.</summary>
    public void SetStateP(int state)
    {
        MyAnimator = Transform.Find("Root")?.GameObject.GetComponent<Animator>();
        if (MyAnimator is null) return;
        if (state == 1) MyAnimator.SetBool("Seleccionada", false);
        else if (state == 2) MyAnimator.SetBool("Seleccionada", true);
    }
}
