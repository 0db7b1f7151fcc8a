namespace Zentrova.App.Scan;

/// <summary>One card of the simulator's deck: a channel's marker picture as the server gives it.</summary>
public sealed record CartaMarcador(string Id, string Nombre, int Categoria, byte[] Imagen);
