/*
 * Moves a banner between anchor objects and fills in its texts and icon. The state methods only
 * store an index in PosMove; FixedUpdate reads it and eases position and scale towards that entry
 * of Posiciones, so a new index redirects a glide already under way.
 */
using Zentrova.Engine.Media;
using Zentrova.Engine.Objects;
using Zentrova.Engine.UI;

namespace Zentrova.App.Content;

/// <summary>The channel's title banner; it glides to the anchor <see cref="PosMove"/> names.</summary>
public class Notificacion : Behaviour
{
    public Text? titulo;
    public Text? Subtitulo;
    public GameObject[] Posiciones = [];
    public int PosMove;
    public int vel = 5;
    public Image? ZentrovaIcon;

    protected override void Start() => PosMove = 0;


    public void Loaded() => PosMove = 1;

    public void FoundedPlay(string nameP, string Subtitle) => PosMove = 2;

    public void Regresar(bool state) => PosMove = state ? 2 : 0;

    public void SetState(int num) => PosMove = num;

    public void SetSubtitle(string Subtitle, string nameCanal)
    {
        var nombre = nameCanal ?? "";
        // The length check guards the index: "museo" becomes "Museo", an empty name stays empty.
        if (nombre.Length > 0) nombre = char.ToUpperInvariant(nombre[0]) + nombre[1..];
        if (titulo is not null) titulo.Content = nombre;
        if (Subtitulo is not null) Subtitulo.Content = Subtitle ?? "";
    }

    /// <summary>Shows the channel's icon in the image below <see cref="ZentrovaIcon"/>.</summary>
    public void SetZentrovaIcon(Texture2D textura)
    {
        if (ZentrovaIcon is null) return;
        // The search can return the icon's own image, so that one is filtered out; with no other
        // image the icon itself takes the sprite.
        var destino = ZentrovaIcon.GetComponentsInChildren<Image>(true).FirstOrDefault(i => i != ZentrovaIcon) ?? ZentrovaIcon;
        destino.Sprite = Sprite.Create(textura, new Zentrova.Engine.Mathematics.Rect(0, 0, textura.Width, textura.Height), new System.Numerics.Vector2(0, 0), 100);
    }

    protected override void FixedUpdate()
    {
        // An index outside the array, or an empty slot, leaves the banner where it is.
        if (PosMove < 0 || PosMove >= Posiciones.Length || Posiciones[PosMove] is not { } ancla) return;
        // A fraction of the remaining distance: a 0.02 s step at vel 5 covers a tenth. The clamp
        // prevents overshooting.
        var t = Math.Clamp(World.Time.FixedDeltaTime * vel, 0f, 1f);
        Transform.Position = System.Numerics.Vector3.Lerp(Transform.Position, ancla.Transform.Position, t);
        Transform.LocalScale = System.Numerics.Vector3.Lerp(Transform.LocalScale, ancla.Transform.LocalScale, t);
    }
}
