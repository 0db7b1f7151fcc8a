using System.Numerics;
using Zentrova.Engine.Animation;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.Rendering.Effects;
using Zentrova.Engine.Sequences;
using Zentrova.Engine.UI;

namespace Zentrova.App.Ui;

/// <summary>
/// The effects panel of the channel screen: five group buttons and a fan of numbered effect buttons,
/// made once and reused for every group. Pressing an effect button puts that group's effect on the
/// main camera in place of the previous one, so the camera picture with the content is filtered live.
/// </summary>
public class ControlFXUI : Behaviour
{
    public Camera? MainCam;
    public List<GameObject> PrincipalBotones = [];
    public List<GameObject> BotonesInstanciados = [];
    public GameObject? SelectorPrincipal;
    public GameObject? SelectorFX;
    public GameObject? PrefabButton;
    public Transform? RootButtons;
    public int ActualPrincipalBoton;
    public int ActualFX;
    public bool instanciado;
    public Animator? AnimFX;
    public int MaxButtonsFx;
    public ImageEffect? LastComponent;
    public List<GameObject> Efectos1 = [];
    public List<GameObject> Efectos2 = [];
    public List<GameObject> Efectos3 = [];
    public List<GameObject> Efectos4 = [];
    public List<GameObject> Efectos5 = [];
    public List<List<GameObject>> EfectosLista = [];
    public Text? NumText;
    public Text? NameFX;

    protected override void Start() => EfectosLista = [Efectos1, Efectos2, Efectos3, Efectos4, Efectos5];

    /// <summary>The panel's toggle: makes the effect buttons on first use, then opens or closes the panel.</summary>
    public void ChangeMode()
    {
        if (!instanciado) InstanciarBotones();
        AnimFX?.SetBool("abrir", !(AnimFX?.GetBool("abrir") ?? false));
    }

    public void SetPrincipalActualBoton(int state)
    {
        if (SelectorPrincipal is not null && state >= 0 && state < PrincipalBotones.Count)
        {
            SelectorPrincipal.SetActive(true);
            SelectorPrincipal.Transform.SetParent(PrincipalBotones[state].Transform, false);
            SelectorPrincipal.Transform.LocalScale = Vector3.One;
            SelectorPrincipal.Transform.LocalPosition = Vector3.Zero;
        }
        ActualPrincipalBoton = state;
        ActualFX = 0;
        MarcarFX(0);
        ReactivateButtons();
        LoadName();
    }

    /// <summary>An effect button, passing itself: choose its effect and put it on the camera.</summary>
    public void SetActualFX(GameObject boton)
    {
        ActualFX = VerificarIndex(boton);
        MarcarFX(ActualFX);
        LoadName();
        StartSequence(CargarFX());
    }

    /// <summary>Leaving the channel: the effect comes off and the choice starts over.</summary>
    public void RestoreFX()
    {
        QuitarEfecto();
        ActualPrincipalBoton = ActualFX = 0;
        SelectorFX?.SetActive(false);
        SelectorPrincipal?.SetActive(false);
        ChangeMode();
    }

    public void InstanciarBotones()
    {
        instanciado = true;
        if (PrefabButton is not null && RootButtons is not null)
            for (var i = 0; i < MaxButtonsFx; i++)
            {
                var boton = World.Instantiate(PrefabButton, RootButtons);
                boton.Name = "BotonFx" + (i + 1);
                boton.SetActive(true);
                if (boton.Transform.ChildCount > 0)
                {
                    var textos = boton.Transform.GetChild(0);
                    for (var k = 0; k < 3 && k < textos.ChildCount; k++)
                        if (textos.GetChild(k).GameObject.GetComponent<Text>() is { } texto)
                            texto.Content = "Fx " + (i + 1);
                    // The face of the button stays upright while the button turns about the fan's centre.
                    textos.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 13f * i * MathF.PI / 180f);
                }
                boton.Transform.LocalPosition = Vector3.Zero;
                boton.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -13f * i * MathF.PI / 180f);
                boton.Transform.LocalScale = Vector3.One;
                if (boton.GetComponent<Button>() is { } b) b.OnClick.AddListener(() => SetActualFX(boton));
                BotonesInstanciados.Add(boton);
            }
        ActualFX = 0;
        MarcarFX(0);
        ReactivateButtons();
        LoadName();
    }

    public void ReactivateButtons()
    {
        for (var i = 0; i < MaxButtonsFx && i < BotonesInstanciados.Count; i++) BotonesInstanciados[i].SetActive(false);
        var cuantos = ActualPrincipalBoton >= 0 && ActualPrincipalBoton < EfectosLista.Count ? EfectosLista[ActualPrincipalBoton].Count : 0;
        for (var i = 0; i < cuantos && i < BotonesInstanciados.Count; i++) BotonesInstanciados[i].SetActive(true);
    }

    public void LoadName()
    {
        if (NumText is not null) NumText.Content = "Fx " + (ActualFX + 1);
        if (ActualPrincipalBoton < 0 || ActualPrincipalBoton >= EfectosLista.Count) return;
        var lista = EfectosLista[ActualPrincipalBoton];
        if (ActualFX >= 0 && ActualFX < lista.Count && NameFX is not null) NameFX.Content = lista[ActualFX].Name;
    }

    public int VerificarIndex(GameObject boton)
    {
        var i = BotonesInstanciados.IndexOf(boton);
        return i < 0 ? 0 : i;
    }

    public IEnumerator<Wait?> CargarFX()
    {
        QuitarEfecto();
        if (TablaEfectos.En(ActualPrincipalBoton, ActualFX) is { } efecto && MainCam is not null && !MainCam.IsDestroyed)
        {
            var fx = MainCam.GameObject.AddComponent<ImageEffect>();
            fx.Effect = efecto.Motor;
            LastComponent = fx;
        }
        yield return Wait.NextFrame;
    }

    private void QuitarEfecto()
    {
        if (LastComponent is { IsDestroyed: false } anterior) World.Destroy(anterior);
        LastComponent = null;
    }

    /// <summary>The mark goes on the face of effect button <paramref name="indice"/>.</summary>
    private void MarcarFX(int indice)
    {
        if (SelectorFX is null || indice < 0 || indice >= BotonesInstanciados.Count) return;
        var boton = BotonesInstanciados[indice].Transform;
        SelectorFX.SetActive(true);
        SelectorFX.Transform.SetParent(boton.ChildCount > 0 ? boton.GetChild(0) : boton, false);
        SelectorFX.Transform.LocalScale = Vector3.One;
        if (SelectorFX.Transform is RectTransform rt) rt.AnchoredPosition = Vector2.Zero;
    }
}
