using Zentrova.App.Scan;
using Zentrova.Engine.Objects;

namespace Zentrova.App.Content;

/// <summary>
/// A presenter's panel that belongs to the channel it was opened for: it goes away when the scanner
/// leaves that channel.
/// </summary>
public sealed class PanelCanal : Behaviour
{
    public UploadScan? scanner;

    /// <summary>Stops the panel's player, if it has one, when it hides.</summary>
    public VideoTexturePlayer? reproductor;

    private bool _dentro;

    protected override void OnEnable() => _dentro = scanner is { insideCanal: true };

    protected override void Update()
    {
        if (scanner is null) return;
        var dentro = scanner.insideCanal;
        if (_dentro && !dentro)
        {
            reproductor?.Stop();
            GameObject.SetActive(false);
        }
        _dentro = dentro;
    }
}
