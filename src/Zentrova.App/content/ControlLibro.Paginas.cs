/*
 * Moves the open book between position 0 (closed at the front) and the leaf count (closed at the
 * back); position n lies between leaves n-1 and n. Buttons, swipes, jumps and the page strip go
 * through MoverPaginas, which sets animator flags on the leaves around ActualPage, glides the
 * carrier at the ends and refreshes the videos. Jumps are sequences that repeat this single turn
 * after a pause of TimeBtwPages. The four Puede… flags each hold off a second start of one kind of
 * action, and CleanEBook sets them back to true after stopping the sequences.
 */
using System.Globalization;
using System.Numerics;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Sequences;

namespace Zentrova.App.Content;

// Turning leaves, jumps, the page strip, the full-screen page and the page videos after a turn.
public partial class ControlLibro
{
    /// <summary>Carrier positions (local X): closed at the front, open, closed at the back.</summary>
    public const float PosicionDelante = 0f, PosicionCentro = 1f, PosicionDetras = 2f;

    /// <summary>Turns one leaf forward (true) or back (false).</summary>
    public void MoverPaginas(bool state)
    {
        // While a page video plays full screen the book stays where it is, videos included.
        if (!CanChangePage) return;
        var l = Hojas;
        if (PuedeAccionar && l > 0)
        {
            // The flag is true again before the method returns, so it covers the state changes
            // below but does not wait for the leaf animation to end.
            PuedeAccionar = false;
            var a = ActualPage;
            // At the back the direction is not looked at: either call reopens the last leaf, so
            // with 10 leaves position 10 becomes 9.
            if (a >= l)
            {
                ModificarPagina(l - 1, 0, false);
                ActualPage = l - 1;
                MoverLibro(PosicionCentro);
            }
            else if (state)
            {
                if (a == 0)
                {
                    ModificarPagina(0, 1, true);
                    // In a book of one leaf this call does nothing, because ModificarPagina
                    // ignores indexes outside the list.
                    ModificarPagina(1, 6, true);
                    ActualPage = 1;
                    MoverLibro(PosicionCentro);
                }
                else if (a == 1)
                {
                    ModificarPagina(1, 4, true);
                    ActualPage = 2;
                }
                else
                {
                    // Only the leaves near the open spread stay visible. Going forward from 5 in a
                    // book of 10, leaf 3 is hidden, leaves 4 and 5 take their new states, leaf 6
                    // is shown and the position becomes 6.
                    ModificarPagina(a - 2, 10, true);
                    ModificarPagina(a - 1, 3, true);
                    ModificarPagina(a, 4, true);
                    if (a < l - 1) ModificarPagina(a + 1, 11, true);
                    ActualPage = a + 1;
                }
                if (ActualPage == l) MoverLibro(PosicionDetras);
            }
            else if (a == 0)
            {
                // The book is already closed at the front, so only the cover's AbrirP is set and
                // the position stays 0.
                ModificarPagina(0, 0, true);
            }
            else if (a == 1)
            {
                ModificarPagina(0, 11, true);
                ModificarPagina(0, 0, true);
                ModificarPagina(1, 5, true);
                ActualPage = 0;
                MoverLibro(PosicionDelante);
            }
            else
            {
                // The mirror of the forward case: going back from 5, leaves 3 and 4 are shown, 4
                // and 5 change state, leaf 6 is hidden and the position becomes 4.
                ModificarPagina(a - 2, 11, true);
                ModificarPagina(a - 1, 11, true);
                ModificarPagina(a - 1, 2, true);
                ModificarPagina(a, 5, true);
                if (a < l - 1) ModificarPagina(a + 1, 10, true);
                ActualPage = a - 1;
            }
            PuedeAccionar = true;
        }
        Indice?.SetActive(IndicePage == ActualPage);
        // Runs even when no leaf was turned, for instance in an empty book.
        UpdateTheVideos(ActualPage);
    }

    /// <summary>Sets a leaf's animator parameters for one of the turn states (see the table in the docs), or hides (10) or shows (11) it after a quarter second.</summary>
    public void ModificarPagina(int page, int typeState, bool OpenClose)
    {
        if (page < 0 || page >= paginas.Count || !paginas[page].IsAlive()) return;
        var hoja = paginas[page];
        if (typeState is 10 or 11)
        {
            // Visibility needs no animator and changes later than the parameters: a call with 11
            // followed by one with 2 on the same leaf sets the parameters first and shows the
            // faces 0.25 seconds later.
            StartSequence(CarasTrasPausa(page, typeState == 11));
            return;
        }
        if (hoja.GetComponent<Zentrova.Engine.Animation.Animator>() is not { } anim) return;
        switch (typeState)
        {
            // OpenClose matters only for this state; the others ignore it. A null leaves that
            // parameter at the value an earlier turn gave it.
            case 0: FijarParametros(anim, OpenClose, null, null, null); break;
            case 1: FijarParametros(anim, false, true, null, true); break;
            case 2: FijarParametros(anim, false, true, false, false); break;
            case 3: FijarParametros(anim, true, true, true, false); break;
            case 4: FijarParametros(anim, true, true, false, false); break;
            case 5: FijarParametros(anim, false, false, false, false); break;
            case 6: FijarParametros(anim, false, true, false, true); break;
        }
        // Must follow the switch, so that the leaf is told once its new parameters are in place.
        hoja.GetComponent<ControlLibroHoja>()?.ParametrosCambiados();
    }

    private static void FijarParametros(Zentrova.Engine.Animation.Animator anim, bool? abrir, bool? cerrar, bool? agachar, bool? subir)
    {
        if (abrir is { } a) anim.SetBool("AbrirP", a);
        if (cerrar is { } c) anim.SetBool("Cerrar", c);
        if (agachar is { } g) anim.SetBool("Agachar", g);
        if (subir is { } s) anim.SetBool("Subir", s);
    }

    private IEnumerator<Wait> CarasTrasPausa(int page, bool visibles)
    {
        yield return Wait.Seconds(0.25f);
        // The leaf is looked up by index after the pause, and Caras checks again that it exists
        // and is alive.
        Caras(page, visibles);
    }

    /// <summary>Glides the book's carrier to local X = <paramref name="target"/> over 20 frames.</summary>
    public void MoverLibro(float target) => StartSequence(MoverLibroPasos(target));

    private IEnumerator<Wait> MoverLibroPasos(float target)
    {
        if (ObjetoMover is null) yield break;
        var destino = new Vector3(target, 0f, 0f);
        for (var i = 1; i <= 20; i++)
        {
            // Each step starts from the current position with a growing share, so the glide is not
            // linear: from 0 to 1 it passes 0.05, 0.145 and 0.273. The last step assigns the
            // target itself, leaving no rounding error.
            ObjetoMover.LocalPosition = i == 20 ? destino : Vector3.Lerp(ObjetoMover.LocalPosition, destino, 0.05f * i);
            yield return Wait.NextFrame;
        }
    }

    // ---- jumps ----

    public void GoToPage(int pos) => StartSequence(GoToAPage(pos));

    /// <summary>Turns <paramref name="page"/> leaves forward, or back to the first spread for 100.</summary>
    public IEnumerator<Wait> GoToAPage(int page)
    {
        // Another jump is still turning leaves, so this request is dropped and only the videos are
        // refreshed.
        if (!PuedeIrAPagina)
        {
            UpdateTheVideos(ActualPage);
            yield break;
        }
        PuedeIrAPagina = false;
        if (page == 100)
        {
            // From position 4 the counter runs 4, 3, 2, which makes three turns and ends at
            // position 1, not at the closed cover.
            for (var c = ActualPage; c > 1; c--)
            {
                PuedeAccionar = true;
                yield return Wait.Seconds(TimeBtwPages);
                MoverPaginas(false);
            }
        }
        else
        {
            // Zero gives no turns, so GoToAPage(0), as GenerarHojas calls it, only refreshes the
            // videos.
            var vueltas = Math.Min(page, Hojas);
            for (var i = 0; i < vueltas; i++)
            {
                PuedeAccionar = true;
                yield return Wait.Seconds(TimeBtwPages);
                MoverPaginas(true);
            }
        }
        PuedeIrAPagina = true;
        UpdateTheVideos(ActualPage);
    }

    /// <summary>The page strip's scroll was released: jump to the spread under it.</summary>
    public void OnEndDragObject() => StartSequence(EsperarPagina());

    public IEnumerator<Wait> EsperarPagina()
    {
        // There is no yield here, so the scroll is read at the call itself, before the caller
        // disables it. A value of 0.33 with 10 leaves gives 3.3 + 0.5, floored to 3; the function
        // passed along reads the scroll afresh on each check.
        var valor = HorizontalScript?.Value ?? 0f;
        return IrAPosicion((int)MathF.Floor(valor * Hojas + 0.5f), () => (HorizontalScript?.Value ?? valor) * Hojas + 0.5f);
    }

    /// <summary>Goes to book position <paramref name="t"/>: forward as one jump, back leaf by leaf while
    /// <paramref name="destino"/> (the strip's scroll, or t itself) stays below the leaf count.</summary>
    private IEnumerator<Wait> IrAPosicion(int t, Func<float>? destino = null)
    {
        // The half keeps the comparison clear of whole numbers: from 5 to 3, 3.5 is below 5 and 4
        // but not 3, so two leaves turn.
        destino ??= () => t + 0.5f;
        Log("Página a la que ir: " + t.ToString(CultureInfo.InvariantCulture));
        if (t == ActualPage)
        {
            Log("Estoy en esa página");
            UpdateTheVideos(t);
            yield break;
        }
        if (t > ActualPage)
        {
            StartSequence(GoToAPage(t - ActualPage));
            UpdateTheVideos(t);
            yield break;
        }
        if (!PuedeAbrirPaginasRetorno)
        {
            UpdateTheVideos(t);
            yield break;
        }
        PuedeAbrirPaginasRetorno = false;
        for (var c = ActualPage; destino() < c; c--)
        {
            PuedeAccionar = true;
            yield return Wait.Seconds(TimeBtwPages);
            MoverPaginas(false);
        }
        PuedeAbrirPaginasRetorno = true;
        UpdateTheVideos(t);
    }

    // ---- page strip ----

    /// <summary>Opens the page strip, or closes it and jumps to the spread under its scroll.</summary>
    public void AbrirScrollPaginas()
    {
        if (!PuedeAbrirPaginas) return;
        // Stays false until AnimarTira finishes, so a second press during the animation is
        // ignored.
        PuedeAbrirPaginas = false;
        EstadoBotones = !EstadoBotones;
        if (!EstadoBotones)
        {
            StartSequence(EsperarPagina());
            Desplazamiento(false);
            BackgroudBloqueo?.SetActive(false);
        }
        else
        {
            RootAllButtons?.GameObject.SetActive(true);
            ActualiarEncabezado(false);
            // Places the scroll at the current spread, 0.3 for position 3 of 10; an empty book
            // gives 0 instead of a division by zero.
            HorizontalScript?.SetValueWithoutNotify(Hojas > 0 ? Math.Clamp(ActualPage / (float)Hojas, 0f, 1f) : 0f);
        }
        StartSequence(AnimarTira(EstadoBotones, alFinal: true));
    }

    /// <summary>Closes the page strip without jumping.</summary>
    public void CancelAbrirPag()
    {
        EstadoBotones = false;
        // The strip may be reopened at once, which is why the closing animation checks
        // EstadoBotones before hiding it.
        PuedeAbrirPaginas = true;
        Desplazamiento(false);
        BackgroudBloqueo?.SetActive(false);
        StartSequence(AnimarTira(false, alFinal: false));
    }

    private IEnumerator<Wait> AnimarTira(bool abriendo, bool alFinal)
    {
        for (var i = 1; i <= 10; i++)
        {
            yield return Wait.Seconds(0.005f);
            var f = Math.Clamp(0.1f * i, 0f, 1f);
            var escala = abriendo ? f : 1f - f;
            if (RootAllButtons is not null) RootAllButtons.LocalScale = new Vector3(escala, escala, 1f);
            if (ContentRect is not null) ContentRect.AnchoredPosition = ContentRect.AnchoredPosition with { Y = RectPosY };
        }
        if (!alFinal)
        {
            if (!EstadoBotones) RootAllButtons?.GameObject.SetActive(false);
            yield break;
        }
        // Uses the current EstadoBotones rather than abriendo, so a strip cancelled while opening
        // ends up hidden.
        RootAllButtons?.GameObject.SetActive(EstadoBotones);
        if (EstadoBotones)
        {
            BackgroudBloqueo?.SetActive(true);
            Desplazamiento(true);
        }
        PuedeAbrirPaginas = true;
    }

    private void Desplazamiento(bool activo)
    {
        if (HorizontalScript is not null) HorizontalScript.Enabled = activo;
        if (ScrollRectObj is not null) ScrollRectObj.Enabled = activo;
    }

    /// <summary>
    /// Leaves PuedeAbrirPaginas alone; both callers, ElegirPagina and CleanEBook, set it to true
    /// themselves.
    /// </summary>
    private void CancelarTiraSinAnimar()
    {
        EstadoBotones = false;
        Desplazamiento(false);
        BackgroudBloqueo?.SetActive(false);
        RootAllButtons?.GameObject.SetActive(false);
    }

    // ---- full-screen page ----

    /// <summary>Shows the right-hand page (<paramref name="dir"/> true, or the closed front) or the left-hand one full screen; a second call closes it.</summary>
    public void ViewPageFullScreen(bool dir)
    {
        limitSize?.RestartScale();
        if (visualizando)
        {
            CanvasView?.SetActive(false);
            PantallaVertical();
            visualizando = false;
            return;
        }
        CanvasView?.SetActive(true);
        var derecha = 2 * ActualPage;
        // Position n shows pages 2n-1 and 2n, counted from 0: position 3 has 5 on the left and 6
        // on the right. At the back there is no right page, so the last page is used instead.
        var pagina = (dir || ActualPage == 0) && derecha < SpritePaginas.Count ? derecha : derecha - 1;
        if (imagen is not null) imagen.Sprite = pagina >= 0 && pagina < SpritePaginas.Count ? SpritePaginas[pagina] : null;
        Log("Posición pagina: " + derecha.ToString(CultureInfo.InvariantCulture));
        visualizando = true;
    }

    public void CloseView()
    {
        visualizando = false;
        CanvasView?.SetActive(false);
    }

    // ---- page videos ----

    /// <summary>Points the two page players at the spread <paramref name="pageTo"/> and sets their planes and controls; nothing plays.</summary>
    public void UpdateTheVideos(int pageTo)
    {
        if (!UseVideos || videoControl is not { } v) return;
        var l = Hojas;
        var total = v.URLVideos.Count;
        // Index of the left page's video, -1 at the closed front. Side 0 with Video is the left
        // page, side 1 with Video1 the right.
        var p = 2 * pageTo - 1;
        v.UpdateVideos(pageTo);

        if (pageTo != 0 && pageTo == l)
        {
            Video1?.GameObject.SetActive(false);
            Video?.GameObject.SetActive(true);
        }
        else
        {
            Video?.GameObject.SetActive(pageTo != 0);
            Video1?.GameObject.SetActive(true);
        }

        if (pageTo != 0)
        {
            v.SettingsButtonsNormal(0, false);
            v.StopVideos();
            if (p < total)
            {
                if (!VideoHelperBook.TieneVideo(v.URLVideos[p]))
                {
                    v.MostrarLado(0, plano: false, pantallaCompleta: false, enPagina: false);
                    v.SettingsButtonsNormal(0, false);
                    v.StopVideos();
                    v.Controladores[0]?.SetActive(false);
                }
                else v.PrepararLado(0, p);
            }
        }
        else
        {
            v.MostrarLado(0, plano: false, pantallaCompleta: false, enPagina: false);
            v.Controladores[0]?.SetActive(false);
            v.Controladores[1]?.SetActive(true);
        }

        // With 20 entries, position 10 would need index 20 on the right, past the last one, so
        // that side is hidden.
        if (pageTo == total / 2)
        {
            v.MostrarLado(1, plano: false, pantallaCompleta: false, enPagina: false);
            v.SettingsButtonsNormal(1, false);
            v.StopVideos();
            return;
        }
        v.SettingsButtonsNormal(1, false);
        v.StopVideos();
        if (p >= total) return;
        var derecha = 2 * pageTo;
        if (derecha >= total) return;
        if (!VideoHelperBook.TieneVideo(v.URLVideos[derecha]))
        {
            v.MostrarLado(1, plano: false, pantallaCompleta: false, enPagina: null);
            v.Controladores[1]?.SetActive(false);
        }
        else v.PrepararLado(1, derecha);
    }
}
