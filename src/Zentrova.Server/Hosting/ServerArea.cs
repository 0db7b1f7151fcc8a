namespace Zentrova.Server.Hosting;

/// <summary>The three listeners of the server; each endpoint answers only on its own.</summary>
public enum ServerArea
{
    Channels,
    Quiz,
    Files,
}
