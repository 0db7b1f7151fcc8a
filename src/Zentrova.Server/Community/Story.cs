namespace Zentrova.Server.Community;

/// <summary>A channel story; `url` is a path under the server's document root.</summary>
public sealed record Story(string canal, string usuario, string url, string nombre);
