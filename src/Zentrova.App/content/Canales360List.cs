namespace Zentrova.App.Content;

/// <summary>The wrapper a 360 item list answer is mapped into: <c>{ "Canales360": [ ... ] }</c>.</summary>
public sealed class Canales360List
{
    public List<Canales360> Canales360 = new();
}
