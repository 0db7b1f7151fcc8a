namespace Zentrova.App.Content;

/// <summary>One related 360 item of a channel, every member as the server sends it.</summary>
public sealed class Canales360
{
    /// <summary>The channel id the list belongs to.</summary>
    public string canalname = "";

    /// <summary>The button's world rotation, "x,y,z,w".</summary>
    public string rot1 = "";

    /// <summary>The button's local scale, "x,y,z".</summary>
    public string rot2 = "";

    /// <summary>The target: a channel id, or a web address when <see cref="link"/> is "1".</summary>
    public string escala = "";

    /// <summary>"1" web page, "2" channel, anything else another 360 image.</summary>
    public string link = "";

    /// <summary>Address of the button's thumbnail.</summary>
    public string tipo = "";

    /// <summary>The button's caption.</summary>
    public string nombre = "";
}
