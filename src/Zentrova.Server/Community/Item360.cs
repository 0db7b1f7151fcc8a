namespace Zentrova.Server.Community;

/// <summary>A related 360 item of a channel, as the VR view lays it out.</summary>
public sealed record Item360(string canalname, string rot1, string rot2, string escala, string link, string tipo, string nombre);
