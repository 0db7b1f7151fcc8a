using Zentrova.Engine.Objects;

namespace Zentrova.Engine.UI;

/// <summary>
/// Fades and gates a whole subtree: alpha multiplies into every element below, interactable switches
/// the controls below off, blocks-raycasts lets pointer hits pass through the subtree when false.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;

    private bool _ignoreParentGroups;
    private static int _everIgnoredParents;

    /// <summary>Groups above this one have no effect on its subtree.</summary>
    public bool IgnoreParentGroups
    {
        get => _ignoreParentGroups;
        set
        {
            _ignoreParentGroups = value;
            if (value) Volatile.Write(ref _everIgnoredParents, 1);
        }
    }

    /// <summary>
    /// True until some group ignores its parents: until then a subtree under a fully transparent group
    /// draws nothing at all, and the draw walk skips it.
    /// </summary>
    internal static bool ParentsAlwaysCount => Volatile.Read(ref _everIgnoredParents) == 0;

    /// <summary>Combined alpha, interactable and blocks-raycasts of the groups over a transform.</summary>
    internal static (float Alpha, bool Interactable, bool Blocks) Resolve(Transform from)
    {
        var alpha = 1f;
        var interactable = true;
        var blocks = true;
        for (var t = from; t is not null; t = t.Parent)
        {
            var stop = false;
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not CanvasGroup { Enabled: true } g) continue;
                alpha *= g.Alpha;
                interactable &= g.Interactable;
                blocks &= g.BlocksRaycasts;
                stop |= g.IgnoreParentGroups;
            }
            if (stop) break;
        }
        return (alpha, interactable, blocks);
    }
}
