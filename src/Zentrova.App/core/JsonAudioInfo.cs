namespace Zentrova.App.Core;

/// <summary>The two audio tracks of a channel.</summary>
public sealed class JsonAudioInfo
{
    public string canalid = "";
    public string link1 = "";
    public string link2 = "";
    public bool spain;
    public bool english;
}
