namespace Zentrova.App.Core;

/// <summary>The wrapper every channel list answer is mapped into: <c>{ "Canales": [ ... ] }</c>.</summary>
public sealed class CanalesList
{
    public List<global::Zentrova.App.Core.Canales> Canales = new();
}
