using System.Numerics;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Sequences;
using Zentrova.Engine.UI;

namespace Zentrova.App.Ui;

/// <summary>
/// An animated button without animation assets: at every fixed step it glides a fraction of the way
/// towards target 0 (open) or target 1 (closed), or scales along one axis towards the target's scale;
/// a gliding button fades out when it goes away.
/// </summary>
public class BotonPosOC : Behaviour
{
    public bool Boton;
    public bool Escalar;
    public bool axisXY;
    public List<GameObject> Posiciones = [];
    public int MoveTo;
    public float vel = 0.02f;
    public float AmountLerp = 0.2f;
    public bool LerpDone;
    public bool LerpAll = true;
    public Color ColorAlfa = new(1, 1, 1, 0);
    public Color Colorc = new(1, 1, 1, 0.7f);

    private Sequence? _desvanecer;

    protected override void Start()
    {
        ColorAlfa = new Color(1, 1, 1, 0);
        Colorc = new Color(1, 1, 1, 0.7f);
    }

    protected override void FixedUpdate()
    {
        if (!LerpAll || MoveTo < 0 || MoveTo >= Posiciones.Count || Posiciones[MoveTo] is not { IsDestroyed: false } destino) return;
        var t = destino.Transform;
        if (Boton)
            Transform.Position = Vector3.Lerp(Transform.Position, t.Position, AmountLerp);
        else if (Escalar)
        {
            var propia = Transform.LocalScale;
            var meta = axisXY ? new Vector3(t.LocalScale.X, propia.Y, propia.Z) : new Vector3(propia.X, t.LocalScale.Y, propia.Z);
            Transform.LocalScale = Vector3.Lerp(propia, meta, AmountLerp);
        }
    }

    /// <summary>Open (target 0) or close (target 1); a gliding button shows at once and fades 0.3 s after closing.</summary>
    public void Abrir(bool state)
    {
        MoveTo = state ? 0 : 1;
        if (!Boton) return;
        if (_desvanecer is not null) StopSequence(_desvanecer);
        _desvanecer = null;
        if (state)
        {
            if (GameObject.GetComponent<Image>() is { } img) img.Color = Colorc;
        }
        else if (IsActiveAndEnabled) _desvanecer = StartSequence(Desvanecer());
    }

    private IEnumerator<Wait?> Desvanecer()
    {
        yield return Wait.Seconds(0.3f);
        if (GameObject.GetComponent<Image>() is { } img) img.Color = ColorAlfa;
        _desvanecer = null;
    }
}
