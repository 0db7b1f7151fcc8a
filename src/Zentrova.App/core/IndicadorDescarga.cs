using System.Runtime.CompilerServices;
using Zentrova.Engine.Animation;

namespace Zentrova.App.Core;

/// <summary>
/// Boolean parameters of an animator, kept beside it until the engine's state machines carry their
/// own. The download indicator's "state" lives here: false while something downloads, true when done.
/// </summary>
public static class IndicadorDescarga
{
    private static readonly ConditionalWeakTable<Animator, Dictionary<string, bool>> Valores = new();

    public static void SetBool(this Animator animator, string name, bool value) =>
        Valores.GetOrCreateValue(animator)[name] = value;

    public static bool GetBool(this Animator animator, string name) =>
        Valores.TryGetValue(animator, out var d) && d.TryGetValue(name, out var v) && v;
}
