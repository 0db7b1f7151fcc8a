/*
 * ChangeState flips one flag and activates Objetos1 or Objetos2 by it; nothing is applied at
 * start, so both groups keep their initial active states until the first call.
 */
using Zentrova.App.Content;
using Zentrova.Engine.Objects;

namespace Zentrova.App.Ar;

/// <summary>A button that swaps two groups of objects and moves the title banner.</summary>
public class DisableEnable : Behaviour
{
    public List<GameObject> Objetos1 = new();
    public List<GameObject> Objetos2 = new();
    public Notificacion? noti;
    public bool state;

    protected override void Start() => noti ??= World.FindObjectOfType<Notificacion>(true);

    public void ChangeState()
    {
        var antes = state;
        state = !state;
        // antes holds the flag before the flip, so switching on sends 0 and switching off sends 2.
        if (noti is not null) noti.PosMove = antes ? 2 : 0;
        foreach (var o in Objetos1) o.SetActive(state);
        foreach (var o in Objetos2) o.SetActive(!state);
    }
}
