using Zentrova.App.Core;
using Zentrova.App.Scan;
using Zentrova.Engine.Animation;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Sequences;
using Zentrova.Engine.UI;

namespace Zentrova.App.Cache;

/// <summary>The scan history panel: one button per remembered channel, the actions beside the
/// selected one, and the panel's toggle.</summary>
public class Historys : Behaviour
{
    public GameObject? Botones;
    public GameObject? LastObject;
    public bool Estado = true;
    public GameObject? Block;
    public Transform? rootButtons;
    public GameObject[] Generados = [];
    public Animator[] anims = [];
    public GameObject? BotonCanal;
    public string ActualCanal = "";
    public UploadScan? zentrova;

    /// <summary>Buttons from the stored lists: one per entry, without the empty piece after the last "+".</summary>
    public IEnumerator<Wait> createButtons2(string[] canal, string[] canalType, string[] idcanal)
    {
        var n = canal.Length > 0 && canal[^1].Length == 0 ? canal.Length - 1 : canal.Length;
        foreach (var w in Crear(n, i => i < idcanal.Length ? idcanal[i] : "")) yield return w;
    }

    /// <summary>Buttons after an addition: the lists as they were before it, whose trailing empty
    /// piece becomes the new channel's button.</summary>
    public IEnumerator<Wait> createButtons(string[] canal, string canalAdd, string[] canalType, int typeCanal, string[] idcanal, string idCanal)
    {
        var n = canal.Length;
        foreach (var w in Crear(n, i => i == n - 1 ? idCanal : i < idcanal.Length ? idcanal[i] : "")) yield return w;
    }

    private IEnumerable<Wait> Crear(int count, Func<int, string> idDe)
    {
        foreach (var b in Generados)
            if (b.IsAlive()) World.Destroy(b);
        Generados = new GameObject[count];
        if (BotonCanal is null) yield break;
        for (var i = 0; i < count; i++)
        {
            var boton = World.Instantiate(BotonCanal, BotonCanal.Transform.Position, System.Numerics.Quaternion.Identity);
            boton.Transform.SetParent(rootButtons, false);
            boton.SetActive(true);
            var id = boton.AddComponent<SetIdCache>();
            id.SetId(idDe(i));
            if (boton.GetComponent<Button>() is { } button) button.OnClick.AddListener(() => UpdatePos(boton));
            Generados[i] = boton;
            yield return Wait.NextFrame;
        }
    }

    /// <summary>An entry was tapped: select it and show the actions beside it, or deselect it when it
    /// was the selected one.</summary>
    public void UpdatePos(GameObject referencia)
    {
        if (ReferenceEquals(referencia, LastObject))
        {
            LastObject = GameObject;
            Botones?.SetActive(false);
        }
        else
        {
            if (Botones is not null)
            {
                Botones.Transform.Position = referencia.Transform.Position;
                Botones.SetActive(true);
            }
            LastObject = referencia;
        }
        ActualCanal = referencia.GetComponent<SetIdCache>()?.GetCanal() ?? "";
    }

    public void OpenCanal() => zentrova?.LoadOrDownloadAsset(ActualCanal, true, 0, false);

    public void OpenZentrovas()
    {
        var antes = Estado;
        Estado = !Estado;
        Block?.SetActive(antes);
        foreach (var a in anims)
        {
            if (!a.IsAlive()) continue;
            a.GameObject.SetActive(true);
            a.SetBool("state", Estado);
        }
    }
}
