/*
 * Lets a user or a caller choose the camera source and lay a demo card before the virtual camera.
 * The deck is fetched once in the background and handed back to the main thread; Select then puts
 * a card's picture on the desk with a fresh pose. Keys, mouse and the public card methods all work
 * alike: they read Desk.Pose, make a changed copy and assign it back. Draw shows that same state,
 * and shares Layout with HandleMouse so that buttons are hit where they are drawn.
 */
using System.Numerics;
using OpenCvSharp;
using Raylib_cs;
using Zentrova.App.Core;
using Zentrova.App.Scan;
using Zentrova.Desktop.Input;
using Zentrova.Desktop.Rendering;
using Zentrova.Desktop.Scripting;
using Zentrova.Engine.Net;
using Zentrova.Engine.Runtime;
using Zentrova.Vision.Feeds;
using Color = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;

namespace Zentrova.Desktop.Simulator;

/// <summary>
/// The panel beside the phone (F1): the camera source, the demo card deck (which card lies on the
/// virtual desk, and where: arrows move it, Shift + arrows tilt and turn it, Ctrl + arrows bring it
/// nearer or roll it; a drag on the desk preview moves it too), the offline switch, the frame rate and
/// the keys of the touch emulation.
/// </summary>
public sealed class SimulatorPanel : IDisposable
{
    private static readonly Color Background = new(28, 31, 40, 255);
    private static readonly Color Accent = new(32, 201, 180, 255);
    private static readonly Color TextColour = new(225, 230, 238, 255);
    private static readonly Color Dim = new(140, 148, 160, 255);

    private readonly World _world;
    private readonly FontSet _fonts;
    private readonly SwitchableCameraFeed _feed;
    private readonly string? _cameraFile;
    private readonly WindowInputQueue _input;
    /// <summary>
    /// Null until the deck has arrived; an empty list means that it arrived with no cards. It is
    /// set on the main thread.
    /// </summary>
    private IReadOnlyList<CartaMarcador>? _deck;
    private string _deckStatus = "Cargando el mazo de cartas…";
    private bool _deckLoading;
    /// <summary>
    /// Index from 0 into _deck, or -1 while no deck card has been chosen on the current camera.
    /// </summary>
    private int _card = -1;
    /// <summary>
    /// Owned by this panel: an Id of 0 means no texture, and a loaded one is released when replaced
    /// or on Dispose.
    /// </summary>
    private Raylib_cs.Texture2D _thumb;
    /// <summary>
    /// Set by a press inside the preview, so a drag goes on when the pointer leaves it.
    /// </summary>
    private bool _dragging;
    private Vector2 _dragLast;
    private float _fps;

    /// <param name="cameraFile">The picture or video given with --camera, offered as a source.</param>
    public SimulatorPanel(World world, FontSet fonts, SwitchableCameraFeed feed, string? cameraFile, WindowInputQueue input)
    {
        _input = input;
        _world = world;
        _fonts = fonts;
        _feed = feed;
        _cameraFile = cameraFile;
    }

    /// <summary>
    /// Null when the current source is not the virtual camera. It is looked up on each use, so a
    /// switch of camera counts at once.
    /// </summary>
    private VirtualCameraFeed? Desk => _feed.Current as VirtualCameraFeed;

    /// <summary>Changes the camera source: "virtual", "webcam" or "file". Failures keep the current one.</summary>
    public void SwitchCamera(string source)
    {
        // A source other than "webcam" or "file" opens the virtual camera.
        var option = source switch { "webcam" => "webcam:0", "file" => "file:" + _cameraFile, _ => "virtual" };
        if (source == "file" && _cameraFile is null) return;
        try
        {
            // Opened before the switch, so a source that fails to open throws while the current
            // feed is still in place.
            var next = CameraFeeds.Open(option);
            _feed.Switch(next);
            // The new source shows no card from the deck yet; forgetting the old choice makes the
            // next step through the deck start at its first card.
            _card = -1;
            _world.Log.Info($"Simulador: cámara {next.Name}");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _world.Log.Warning($"Simulador: no se pudo abrir la cámara {option}: {e.Message}");
        }
    }

    /// <summary>Starts fetching the deck from the content server the app uses (once it is registered).</summary>
    public void LoadDeck()
    {
        // Called every frame: the loading below (and its closures) only once there is something to load.
        if (_deckLoading || _deck is not null || !_world.Services.TryGet<ServidorContenidos>(out var servidor)) return;
        StartLoadingDeck(servidor);
    }

    private void StartLoadingDeck(ServidorContenidos servidor)
    {
        // Set before the task starts, so LoadDeck, called again next frame, does not start a
        // second load.
        _deckLoading = true;
        var ticket = _world.MainThread.BeginIo();
        _ = Task.Run(async () =>
        {
            try
            {
                // The callback posts its warning because it may run on a worker thread.
                var deck = await MazoDeCartas.CargarAsync(servidor, aviso: m => _world.MainThread.Post(() => _world.Log.Warning("Mazo: " + m)));
                // Draw reads these fields and UpdateThumb makes graphics calls, which need the
                // window's thread, so the result is applied on the main thread and not in this
                // task.
                _world.MainThread.Post(() =>
                {
                    _deck = deck;
                    _deckStatus = deck.Count == 0 ? "El servidor no tiene cartas" : $"{deck.Count} cartas";
                    PutFirstCardOnAnUntouchedDesk();
                });
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or FormatException)
            {
                _world.MainThread.Post(() =>
                {
                    _deckStatus = "Sin mazo: " + e.Message;
                    _world.Log.Warning("Mazo de cartas no disponible: " + e.Message);
                });
            }
            finally
            {
                // Runs however the load ends, even on an exception the filter lets through, and
                // only after the result or the error has been posted.
                ticket.Dispose();
            }
        });
    }

    /// <summary>
    /// The virtual desk starts with a sample print that no channel answers to; once the deck is here its
    /// first card takes that place, so a first scan opens a channel. A card or picture someone chose, a
    /// card taken off the desk, or another camera is left as it is.
    /// </summary>
    private void PutFirstCardOnAnUntouchedDesk()
    {
        if (_deck is not { Count: > 0 } || _card >= 0 || Desk is not { ShowsSampleCard: true, Pose: not null }) return;
        if (Select(0, out var why)) _world.Log.Info($"Simulador: la carta 1 del mazo ({_deck[0].Id}) está sobre la mesa");
        else _world.Log.Warning("Simulador: " + why);
    }

    /// <summary>Turns the card on the desk about its centre; nothing when no card is on the desk.</summary>
    public void RollCard(double degrees)
    {
        // The roll is neither wrapped nor limited, so turns add up: four calls of 90 leave it at
        // 360.
        if (Desk?.Pose is { } pose) Desk.Pose = pose with { RollDegrees = pose.RollDegrees + degrees };
    }

    /// <summary>Puts an image file's picture on the card, where the card lies (or in front of the camera).</summary>
    public bool PlaceCardPicture(string path, out string? reason)
    {
        reason = null;
        if (Desk is null)
        {
            reason = $"la cámara es {_feed.Name}, no la virtual";
            return false;
        }
        using var picture = Cv2.ImRead(path, ImreadModes.Color);
        // ImRead gives an empty picture for a missing or unreadable file, so this one test covers
        // both; nothing on the desk has changed yet.
        if (picture.Empty())
        {
            reason = "no es una imagen que se pueda leer";
            return false;
        }
        Desk.SetCard(picture);
        // Keeps the pose of a card already lying there, unlike Select, which puts each card back
        // at the default pose.
        Desk.Pose ??= new CardPose();
        UpdateThumb(picture);
        return true;
    }

    /// <summary>Slides the card sideways and up or down (metres); nothing when no card is on the desk.</summary>
    public void MoveCard(double rightMeters, double downMeters)
    {
        if (Desk?.Pose is { } pose) Desk.Pose = pose with { OffsetX = pose.OffsetX + rightMeters, OffsetY = pose.OffsetY + downMeters };
    }

    /// <summary>Tips the card's top edge away; nothing when no card is on the desk.</summary>
    public void TiltCard(double degrees)
    {
        // Allows more than the 80 degrees of the keys and the mouse: a tilt of 85 set here drops
        // to 80 or below at the next Shift + arrow.
        if (Desk?.Pose is { } pose) Desk.Pose = pose with { TiltDegrees = Math.Clamp(pose.TiltDegrees + degrees, -89, 89) };
    }

    public CardPlacement PlaceCard(int number, out string? reason)
    {
        reason = null;
        if (Desk is null)
        {
            reason = $"la cámara es {_feed.Name}, no la virtual";
            return CardPlacement.Failed;
        }
        // Asking for a card also starts the load if nothing has done so yet; the deck itself comes
        // in a later frame.
        LoadDeck();
        if (_deck is null)
        {
            reason = _deckLoading ? "el mazo aún se está cargando" : _deckStatus;
            return _deckLoading || !_world.Services.Contains<ServidorContenidos>() ? CardPlacement.NotReady : CardPlacement.Failed;
        }
        // A six-digit number names the channel rather than a place in the deck, which moves as channels are added.
        if (number >= 100000)
        {
            // Ids are compared as text. If 123456 is found at index 4, number becomes 5 and goes
            // on through the ordinary path below.
            var id = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var index = -1;
            for (var i = 0; i < _deck.Count && index < 0; i++)
                if (_deck[i].Id == id) index = i;
            if (index < 0)
            {
                reason = $"el mazo no tiene la carta del canal {id}";
                return CardPlacement.Failed;
            }
            number = index + 1;
        }
        // An empty deck fails here for any number, so Select gets only an index that exists.
        if (number < 1 || number > _deck.Count)
        {
            reason = $"el mazo tiene {_deck.Count} cartas";
            return CardPlacement.Failed;
        }
        return Select(number - 1, out reason) ? CardPlacement.Placed : CardPlacement.Failed;
    }

    /// <summary>
    /// Needs a loaded deck, an index within it and the virtual camera as the source, and checks
    /// none of these itself. The picture is decoded and tested before anything is changed, so an
    /// unreadable one leaves the desk, _card and the preview as they were.
    /// </summary>
    private bool Select(int index, out string? reason)
    {
        reason = null;
        var card = _deck![index];
        using var picture = Cv2.ImDecode(card.Imagen, ImreadModes.Color);
        if (picture.Empty())
        {
            reason = $"el marcador del canal {card.Id} no es una imagen";
            return false;
        }
        Desk!.SetCard(picture);
        // A fresh pose drops any slide, tilt or roll given to the card before.
        Desk.Pose = new CardPose();
        _card = index;
        UpdateThumb(picture);
        return true;
    }

    /// <summary>
    /// Makes the preview texture from an OpenCV picture, whose channels are in BGR order while
    /// raylib expects RGBA. It must run on the window's thread, as it loads and frees textures.
    /// </summary>
    private unsafe void UpdateThumb(Mat picture)
    {
        if (_thumb.Id != 0) Raylib.UnloadTexture(_thumb);
        using var rgba = new Mat();
        Cv2.CvtColor(picture, rgba, ColorConversionCodes.BGR2RGBA);
        // Borrows the pixels of rgba without copying, so rgba must live until the texture is
        // loaded; it also frees them, which is why there is no UnloadImage.
        var img = new Image { Data = (void*)rgba.Data, Width = rgba.Width, Height = rgba.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _thumb = Raylib.LoadTextureFromImage(img);
        Raylib.SetTextureFilter(_thumb, TextureFilter.Bilinear);
    }

    /// <summary>Keyboard moves of the card; runs every frame, panel shown or not.</summary>
    public void HandleKeys(float dt)
    {
        if (Desk?.Pose is not { } pose) return;
        var shift = _input.IsKeyDown(KeyboardKey.LeftShift) || _input.IsKeyDown(KeyboardKey.RightShift);
        var ctrl = _input.IsKeyDown(KeyboardKey.LeftControl) || _input.IsKeyDown(KeyboardKey.RightControl);
        // Opposite keys held together cancel out to 0. v is positive for Down, matching offsets
        // that grow downwards.
        float h = (_input.IsKeyDown(KeyboardKey.Right) ? 1 : 0) - (_input.IsKeyDown(KeyboardKey.Left) ? 1 : 0);
        float v = (_input.IsKeyDown(KeyboardKey.Down) ? 1 : 0) - (_input.IsKeyDown(KeyboardKey.Up) ? 1 : 0);
        if (h == 0 && v == 0) return;
        // Ctrl wins when Shift is held too. The speeds are per second and scaled by dt: at 60
        // frames per second the roll of 60 degrees per second is 1 degree a frame. Up makes v
        // negative, which brings the card nearer, down to 0.12 m.
        if (ctrl) pose = pose with { DistanceMeters = Math.Clamp(pose.DistanceMeters + v * 0.2 * dt, 0.12, 2.0), RollDegrees = pose.RollDegrees + h * 60 * dt };
        else if (shift) pose = pose with { TiltDegrees = Math.Clamp(pose.TiltDegrees - v * 45 * dt, -80, 80), TurnDegrees = Math.Clamp(pose.TurnDegrees + h * 45 * dt, -80, 80) };
        else pose = pose with { OffsetX = pose.OffsetX + h * 0.1 * dt, OffsetY = pose.OffsetY + v * 0.1 * dt };
        Desk.Pose = pose;
    }

    /// <summary>Mouse on the panel: buttons and the desk preview. <paramref name="area"/> is the panel in window pixels.</summary>
    public void HandleMouse(Rectangle area)
    {
        var m = _input.MousePosition;
        var layout = Layout(area);
        // Clicks come from the frame's events, where they were pressed, so a quick one counts at any frame rate.
        bool Click(Rectangle r) => _input.Pressed(MouseButton.Left, r);
        // The extra condition keeps a click on the source already in use from opening it again and
        // losing the card's pose.
        if (Click(layout.Virtual) && Desk is null) SwitchCamera("virtual");
        if (Click(layout.Webcam) && !_feed.Name.StartsWith("webcam", StringComparison.Ordinal)) SwitchCamera("webcam");
        if (Click(layout.File) && _cameraFile is not null) SwitchCamera("file");
        if (Click(layout.Prev)) Step(-1);
        if (Click(layout.Next)) Step(+1);
        // A null pose means an empty desk, so this one button takes the card off and puts it back,
        // the second time at the default pose.
        if (Click(layout.Remove) && Desk is { } d) d.Pose = d.Pose is null ? new CardPose() : null;
        if (Click(layout.Offline) && _world.Services.TryGet<NetworkService>(out var net))
        {
            net.Offline = !net.Offline;
            _world.Log.Info(net.Offline ? "Simulador: sin conexión" : "Simulador: con conexión");
        }
        // Read after the buttons, so a card changed or removed by a click in this frame is the one
        // the drag works on.
        if (Desk?.Pose is { } pose)
        {
            if (_input.Pressed(MouseButton.Left, layout.Preview) || _input.Pressed(MouseButton.Right, layout.Preview))
            {
                _dragging = true;
                // Starting from the press point makes the first movement zero, so the card does
                // not jump.
                _dragLast = m;
            }
            if (_dragging && (_input.IsButtonDown(MouseButton.Left) || _input.IsButtonDown(MouseButton.Right)))
            {
                var delta = m - _dragLast;
                _dragLast = m;
                // The right button wins when both are down. Dragging 100 pixels turns or tilts the
                // card by 50 degrees, within 80 either way, or slides it 0.1 m with the left
                // button.
                pose = _input.IsButtonDown(MouseButton.Right)
                    ? pose with { TurnDegrees = Math.Clamp(pose.TurnDegrees + delta.X * 0.5, -80, 80), TiltDegrees = Math.Clamp(pose.TiltDegrees - delta.Y * 0.5, -80, 80) }
                    : pose with { OffsetX = pose.OffsetX + delta.X * 0.001, OffsetY = pose.OffsetY + delta.Y * 0.001 };
                // The wheel counts only during a drag on the preview; a value of 1 brings the card
                // 0.02 m nearer.
                var wheel = _input.Wheel;
                if (wheel != 0) pose = pose with { DistanceMeters = Math.Clamp(pose.DistanceMeters - wheel * 0.02, 0.12, 2.0) };
                Desk.Pose = pose;
            }
            else _dragging = false;
        }
    }

    private void Step(int delta)
    {
        LoadDeck();
        // A click before the deck is here only starts the load above, and chooses no card.
        if (_deck is not { Count: > 0 } deck) return;
        // The remainder is taken twice because % keeps the sign in C#: from card 0 of 5, a step of
        // -1 gives -1, then 4, the last card. With no card chosen, either direction picks the
        // first.
        var next = ((_card < 0 ? 0 : _card + delta) % deck.Count + deck.Count) % deck.Count;
        if (!Select(next, out var why)) _world.Log.Warning("Simulador: " + why);
    }

    private readonly record struct PanelLayout(Rectangle Prev, Rectangle Next, Rectangle Remove, Rectangle Preview, Rectangle Offline,
        Rectangle Virtual, Rectangle Webcam, Rectangle File);

    /// <summary>
    /// Works out the rectangles from the panel's area alone. For a panel 320 wide, w is 288 and
    /// third is 92; the source buttons start at 0, 98 and 196 from x, and the last ends exactly at
    /// w.
    /// </summary>
    private static PanelLayout Layout(Rectangle a)
    {
        var x = a.X + 16;
        var w = a.Width - 32;
        var third = (w - 12) / 3;
        // Shifts the rows below the source buttons; Draw adds the same 40 to its deck labels, so
        // the two must change together.
        const float d = 40;
        return new PanelLayout(
            new Rectangle(x, a.Y + 150 + d, 44, 36),
            new Rectangle(x + w - 44, a.Y + 150 + d, 44, 36),
            new Rectangle(x, a.Y + 196 + d, w, 32),
            new Rectangle(x, a.Y + 240 + d, w, w * 0.75f),
            new Rectangle(x, a.Y + 260 + d + w * 0.75f, w, 36),
            new Rectangle(x, a.Y + 100, third, 30),
            new Rectangle(x + third + 6, a.Y + 100, third, 30),
            new Rectangle(x + 2 * (third + 6), a.Y + 100, third, 30));
    }

    public void Draw(Rectangle area)
    {
        // A running average in which the newest frame weighs 5%: at a steady 60, one frame of 0.1
        // s shows 57.5. The lower bound on the frame time avoids a division by zero, and the first
        // call starts from raylib's own figure.
        _fps = _fps <= 0 ? Raylib.GetFPS() : _fps * 0.95f + 0.05f * (1f / MathF.Max(1e-4f, Raylib.GetFrameTime()));
        // The panel's ground and the preview's are opaque: filled as clears, not shaded pixel by pixel.
        AreaClear.FillWindow(area, Background);
        var l = Layout(area);
        var x = area.X + 16;
        Label("Simulador", x, area.Y + 14, 26, Accent, bold: true);
        Label("F1 oculta este panel", x, area.Y + 46, 15, Dim);
        Label("Cámara: " + Shorten(_feed.Name, 26), x, area.Y + 76, 18, TextColour);
        Button(l.Virtual, "virtual", true, Desk is not null);
        Button(l.Webcam, "webcam", true, _feed.Name.StartsWith("webcam", StringComparison.Ordinal));
        Button(l.File, "archivo", _cameraFile is not null, _cameraFile is not null && _feed.Name == _cameraFile);
        var top = area.Y + 40;

        // A chosen card is shown by place and id, a deck without a choice by its size, and
        // otherwise the status text tells of loading, an empty deck or an error.
        var deckLine = _deck is { Count: > 0 } deck && _card >= 0
            ? $"Carta {_card + 1}/{deck.Count}: {deck[_card].Id}"
            : _deck is { Count: > 0 } d2 ? $"Mazo: {d2.Count} cartas" : _deckStatus;
        Label(deckLine, x, top + 108, 17, TextColour);
        if (_card >= 0 && _deck is { } dk) Label(Shorten(dk[_card].Nombre, 30), x, top + 128, 15, Dim);
        Button(l.Prev, "◀", Desk is not null && _deck is { Count: > 0 });
        Button(l.Next, "▶", Desk is not null && _deck is { Count: > 0 });
        Label("elegir carta", x + 60, top + 158, 16, Dim);
        Button(l.Remove, Desk?.Pose is null ? "Poner la carta en la mesa" : "Quitar la carta de la mesa", Desk is not null);

        AreaClear.FillWindow(l.Preview, new Color(70, 58, 46, 255));
        if (Desk?.Pose is { } pose)
        {
            // The card is half the preview's width at 0.4 m and shrinks with distance, to a
            // quarter at 0.8 m.
            var cw = l.Preview.Width * 0.5f * (float)(0.4 / pose.DistanceMeters);
            var ch = _thumb.Id != 0 ? cw * _thumb.Height / _thumb.Width : cw * 0.75f;
            var cx = l.Preview.X + l.Preview.Width / 2 + (float)pose.OffsetX * l.Preview.Width * 2.5f;
            // Uses the width, not the height, so that a metre is equally long on both axes; an
            // offset of 0.2 m moves the card by half the preview's width.
            var cy = l.Preview.Y + l.Preview.Height / 2 + (float)pose.OffsetY * l.Preview.Width * 2.5f;
            // Tilt and turn are drawn as plain foreshortening, without perspective: at 60 degrees
            // the side is half as long.
            var squash = (float)Math.Cos(pose.TiltDegrees * Math.PI / 180);
            var narrow = (float)Math.Cos(pose.TurnDegrees * Math.PI / 180);
            // X and Y hold the card's centre, because the draw calls below take half the size as
            // origin; that also makes the roll turn about the centre.
            var dest = new Rectangle(cx, cy, cw * narrow, ch * squash);
            if (_thumb.Id != 0)
                Raylib.DrawTexturePro(_thumb, new Rectangle(0, 0, _thumb.Width, _thumb.Height), dest, new Vector2(dest.Width / 2, dest.Height / 2), (float)pose.RollDegrees, Color.White);
            else
                Raylib.DrawRectanglePro(dest, new Vector2(dest.Width / 2, dest.Height / 2), (float)pose.RollDegrees, new Color(240, 240, 240, 255));
            Label($"{pose.DistanceMeters:0.00} m · incl. {pose.TiltDegrees:0}° · giro {pose.TurnDegrees:0}°", l.Preview.X + 6, l.Preview.Y + l.Preview.Height - 20, 14, TextColour);
        }
        else Label(Desk is null ? "(cámara real)" : "(mesa vacía)", l.Preview.X + 8, l.Preview.Y + 8, 15, TextColour);

        var offline = _world.Services.TryGet<NetworkService>(out var net) && net.Offline;
        Button(l.Offline, offline ? "Sin conexión: SÍ" : "Sin conexión: no", true, offline);

        var y = l.Offline.Y + 52;
        // A target of 0 or less sets no rate, so 60 is shown in its place.
        var target = _world.Time.TargetFrameRate > 0 ? _world.Time.TargetFrameRate : 60;
        Label($"Fotogramas: {_fps:0} por segundo (pedidos {target})", x, y, 15, TextColour);
        y += 34;
        Label("Teclas", x, y, 18, Accent, bold: true);
        y += 26;
        foreach (var line in new[]
                 {
                     "Ratón: un dedo (pulsar, arrastrar)",
                     "Ctrl + arrastrar: pellizco (dos dedos)",
                     "Rueda: pellizco · Mayús + rueda: desplazar",
                     "Botón derecho + arrastrar: giroscopio",
                     "Esc: atrás",
                     "Flechas: mover la carta",
                     "Mayús + flechas: inclinar y girar",
                     "Ctrl + flechas: acercar y rotar",
                 })
        {
            Label(line, x, y, 15, TextColour);
            y += 21;
        }
    }

    private void Label(string text, float x, float y, float size, Color color, bool bold = false) =>
        Raylib.DrawTextEx(bold ? _fonts.Bold : _fonts.Regular, text, new Vector2(x, y), size, FontSet.Spacing(size), color);

    /// <summary>
    /// Only draws: enabled and active choose the colours, while clicks are tested in HandleMouse
    /// against the same rectangles, so a new button needs both.
    /// </summary>
    private void Button(Rectangle r, string text, bool enabled, bool active = false)
    {
        var hover = enabled && Raylib.CheckCollisionPointRec(Raylib.GetMousePosition(), r);
        // The order decides: disabled beats active, and active beats hover.
        var fill = !enabled ? new Color(50, 54, 64, 255) : active ? Accent : hover ? new Color(70, 78, 94, 255) : new Color(56, 62, 76, 255);
        Raylib.DrawRectangleRounded(r, 0.35f, 8, fill);
        var size = 17f;
        var m = Raylib.MeasureTextEx(_fonts.Regular, text, size, FontSet.Spacing(size));
        Label(text, r.X + (r.Width - m.X) / 2, r.Y + (r.Height - size) / 2 - 1, size, enabled ? TextColour : Dim);
    }

    /// <summary>
    /// The ellipsis counts towards the limit: 40 characters cut to 26 keep the first 25 and add
    /// "…".
    /// </summary>
    private static string Shorten(string s, int n) => s.Length <= n ? s : s[..(n - 1)] + "…";

    public void Dispose()
    {
        // Must run while the window is still open, as freeing a texture needs its graphics
        // context. The feed and the fonts were handed in and are not released here.
        if (_thumb.Id != 0) Raylib.UnloadTexture(_thumb);
    }
}
