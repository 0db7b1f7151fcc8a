namespace Zentrova.App.Ui;

/// <summary>One story of a channel, as the stories answer sends it.</summary>
public sealed class VideoEstado
{
    public string canal = "";
    public string usuario = "";

    /// <summary>Where the video lies: a path of the server's document root until its prefix is replaced.</summary>
    public string url = "";

    public string nombre = "";
}
