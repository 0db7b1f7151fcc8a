/*
 * Opens, closes and moves menu buttons through timed sequences, with flags that hold back calls
 * while a movement runs. abrir drives the main group and, on closing, shuts the marker and VR
 * groups first; Dar passes the target to each BotonPosOC, which does its own gliding. The second
 * menu and the search button are moved here instead, step by step, mostly through Acercar. Start
 * has to run first, as it sets the flags and sends all three groups to their closed state.
 */
using System.Numerics;
using Zentrova.Engine.UI;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Sequences;

namespace Zentrova.App.Ui;

/// <summary>
/// Groups <see cref="BotonPosOC"/> buttons into menus (a main group, a marker group, a VR-viewer group)
/// and opens and closes them in order; moves a second menu of three items between layouts, slides a
/// search button in and out, and shows a marker under the pointer while the second menu is open.
/// </summary>
public class ControlBotones : Behaviour
{
    public List<GameObject> Elementos = [];
    public bool IsOpen = true;
    public bool state;
    public bool YaPuede = true;
    public List<GameObject> Marcador = [];
    public bool IsOpenMarcador;
    public bool stateMarcador;
    public List<GameObject> Visores = [];
    public bool IsOpenVR;
    public bool stateVR;
    public List<GameObject> ElementosM2 = [];
    public List<GameObject> ElementosPos1 = [];
    public List<GameObject> ElementosPos2 = [];
    public bool puedeCambiar = true;
    public bool EstadoMenu;
    public List<GameObject> PosicionesMove = [];
    public bool DejarQuieto;
    public GameObject? PosCanvas;
    public int PosMenu2;
    public bool PudeMoverM;
    public List<GameObject> PosBuscador = [];
    public GameObject? Buscador;
    public GameObject? PosIcon;
    public bool CanOpenSearch;
    public bool stateBuscador;
    public bool puedeCerrar = true;

    /// <summary>
    /// Steps per glide. The fraction grows from 0.02 to 0.4 and applies to the distance still left,
    /// so after 20 steps less than 1 % of it remains.
    /// </summary>
    private const int Pasos = 20;

    protected override void Start()
    {
        PosMenu2 = 1;
        PudeMoverM = true;
        IsOpen = false;
        Dar(Elementos, false);
        IsOpenMarcador = false;
        Dar(Marcador, false);
        IsOpenVR = false;
        Dar(Visores, false);
    }

    /// <summary>Opens or closes the main group; a second call while the last one settles (0.5 s) is dropped.</summary>
    public void abrir()
    {
        if (!YaPuede) return;
        // Held from the first moment: a call during the wait for the other groups to close is dropped too.
        YaPuede = false;
        StartSequence(AbrirPrincipal());
    }

    /// <summary>
    /// Closing shuts the open subgroups first and gives them 0.3 s; opening starts at once. YaPuede
    /// returns through esperar 0.5 s after the buttons get their target, so about 0.8 s in all when
    /// a subgroup was open.
    /// </summary>
    private IEnumerator<Wait?> AbrirPrincipal()
    {
        if (IsOpen)
        {
            IsOpen = false;
            var cerro = false;
            // AbrirMarcadorMenu toggles, so it is called only when the group is open; otherwise
            // closing the main group would open this one.
            if (IsOpenMarcador)
            {
                AbrirMarcadorMenu();
                cerro = true;
            }
            if (IsOpenVR)
            {
                AbrirMarcadorVR();
                cerro = true;
            }
            if (cerro) yield return Wait.Seconds(0.3f);
        }
        else IsOpen = true;
        Dar(Elementos, IsOpen);
        yield return Wait.For(StartSequence(esperar()));
    }

    public IEnumerator<Wait?> esperar()
    {
        YaPuede = false;
        yield return Wait.Seconds(0.5f);
        YaPuede = true;
    }

    public void AbrirMarcadorMenu()
    {
        StartSequence(bloquear());
        IsOpenMarcador = !IsOpenMarcador;
        Dar(Marcador, IsOpenMarcador);
    }

    public void AbrirMarcadorVR()
    {
        StartSequence(bloquear());
        IsOpenVR = !IsOpenVR;
        Dar(Visores, IsOpenVR);
    }

    /// <summary>
    /// Holds off cerrar for 0.2 s. When one tap reaches both a group button and CloseAll, cerrar
    /// looks 0.1 s later, finds puedeCerrar false and leaves the menu open.
    /// </summary>
    public IEnumerator<Wait?> bloquear()
    {
        puedeCerrar = false;
        yield return Wait.Seconds(0.2f);
        puedeCerrar = true;
    }

    /// <summary>A tap elsewhere: closes the main group unless a group button was just used.</summary>
    public void CloseAll() => StartSequence(cerrar());

    public IEnumerator<Wait?> cerrar()
    {
        yield return Wait.Seconds(0.1f);
        if (IsOpen && puedeCerrar) abrir();
    }

    public void SegundoMenuCall()
    {
        if (!puedeCambiar) return;
        EstadoMenu = !EstadoMenu;
        StartSequence(AbrirSegundoMenu(EstadoMenu));
    }

    /// <summary>
    /// Sets the state instead of toggling it and does not look at puedeCambiar, so it also takes
    /// effect during a movement.
    /// </summary>
    public void CloseSegundoMenu()
    {
        EstadoMenu = false;
        StartSequence(AbrirSegundoMenu(false));
    }

    public IEnumerator<Wait?> AbrirSegundoMenu(bool abre)
    {
        puedeCambiar = false;
        var destinos = abre ? ElementosPos1 : ElementosPos2;
        var fraccion = 0f;
        for (var paso = 0; paso < Pasos; paso++)
        {
            fraccion += 0.02f;
            for (var k = 0; k < ElementosM2.Count; k++)
            {
                // Uses EstadoMenu and not abre: if a close arrives during the opening, the next
                // step hides the items. A closing run leaves them visible until its glide ends.
                if (abre) ElementosM2[k].SetActive(EstadoMenu);
                if (k < destinos.Count) Acercar(ElementosM2[k], destinos[k], fraccion);
            }
            yield return Wait.Seconds(0.005f);
        }
        foreach (var e in ElementosM2) e.SetActive(EstadoMenu);
        PosCanvas?.SetActive(EstadoMenu);
        if (!abre)
        {
            // Closing the menu also sends the search button back; solo is false, so the icon is
            // not moved.
            StartSequence(OpenBuscador(false, false));
            stateBuscador = false;
        }
        CanOpenSearch = true;
        puedeCambiar = true;
        World.Log.Info("Abierto");
    }

    /// <summary>Shifts the second menu's items one layout along (true) or back, between layouts 0 and 2.</summary>
    public void MoverBotones(bool adelante)
    {
        PosMenu2 = Math.Clamp(PosMenu2 + (adelante ? 1 : -1), 0, 2);
        // No second move starts while one runs, but moveButtons reads PosMenu2 at each step and so
        // turns towards the new layout.
        if (PudeMoverM) StartSequence(moveButtons());
    }

    public IEnumerator<Wait?> moveButtons()
    {
        PudeMoverM = false;
        var fraccion = 0f;
        for (var paso = 0; paso < Pasos; paso++)
        {
            fraccion += 0.02f;
            // Item k goes to position PosMenu2 + k: in layout 1, three items take positions 1, 2
            // and 3. An item whose position is past the end stays where it is.
            for (var k = 0; k < ElementosM2.Count; k++)
                if (PosMenu2 + k < PosicionesMove.Count) Acercar(ElementosM2[k], PosicionesMove[PosMenu2 + k], fraccion);
            yield return Wait.Seconds(0.005f);
        }
        PudeMoverM = true;
    }

    public void AbrirBuscador()
    {
        if (!CanOpenSearch) return;
        stateBuscador = !stateBuscador;
        StartSequence(OpenBuscador(stateBuscador, true));
    }

    public IEnumerator<Wait?> OpenBuscador(bool muestra, bool solo)
    {
        CanOpenSearch = false;
        // Showing the search keeps MoverBotones from starting a move; hiding it allows that again.
        PudeMoverM = !muestra;
        if (ElementosM2.Count > 0) ElementosM2[0].SetActive(false);
        if (ElementosM2.Count > 2) ElementosM2[2].SetActive(false);
        var fraccion = 0f;
        for (var paso = 0; paso < Pasos; paso++)
        {
            fraccion += 0.02f;
            var destino = muestra ? 0 : 1;
            if (Buscador is not null && destino < PosBuscador.Count) Acercar(Buscador, PosBuscador[destino], fraccion, conEscala: false);
            if (solo && ElementosM2.Count > 1 && PosIcon is not null)
            {
                // Opening glides the icon on from where it stands; closing measures each step from
                // item 0.
                var desde = muestra ? ElementosM2[1] : ElementosM2[0];
                var icono = ElementosM2[1].Transform;
                icono.Position = Vector3.Lerp(desde.Transform.Position, PosIcon.Transform.Position, fraccion);
                icono.LocalScale = Vector3.Lerp(desde.Transform.LocalScale, PosIcon.Transform.LocalScale, fraccion);
            }
            yield return Wait.Seconds(0.005f);
        }
        CanOpenSearch = true;
    }

    protected override void FixedUpdate()
    {
        var input = World.GetInput();
        if (input.GetMouseButton(0))
        {
            // DejarQuieto lets the marker be placed once per press, so it does not follow a drag.
            // Releasing the button hides it and allows the next placing.
            if (EstadoMenu && !DejarQuieto && PosCanvas is not null)
            {
                PosCanvas.SetActive(true);
                var p = input.MousePosition;
                PosCanvas.Transform.Position = new Vector3(p.X, p.Y, PosCanvas.Transform.Position.Z);
                DejarQuieto = true;
            }
        }
        else
        {
            DejarQuieto = false;
            PosCanvas?.SetActive(false);
        }
    }

    private static void Dar(List<GameObject> botones, bool abre)
    {
        foreach (var b in botones) b.GetComponent<BotonPosOC>()?.Abrir(abre);
    }

    /// <summary>
    /// Each call starts from the object's current place, so repeated calls close in on the target;
    /// without conEscala the object keeps its size.
    /// </summary>
    private static void Acercar(GameObject obj, GameObject destino, float fraccion, bool conEscala = true)
    {
        var t = obj.Transform;
        t.Position = Vector3.Lerp(t.Position, destino.Transform.Position, fraccion);
        if (conEscala) t.LocalScale = Vector3.Lerp(t.LocalScale, destino.Transform.LocalScale, fraccion);
    }
}
