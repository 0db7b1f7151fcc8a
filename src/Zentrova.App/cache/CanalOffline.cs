namespace Zentrova.App.Cache;

/// <summary>One channel of the offline list, as read from the cache tree.</summary>
public sealed record CanalOffline(string Id, string CanalName, string Categoria, string? IconPath);
