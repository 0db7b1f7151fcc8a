using Zentrova.Engine.Objects;

namespace Zentrova.Engine.UI;

internal static class UiEventRemap
{
    /// <summary>A listener bound to an object of the copied tree is re-bound to that object's copy.</summary>
    public static TDelegate Remap<TDelegate>(TDelegate listener, CloneContext context) where TDelegate : Delegate
    {
        if (listener.Target is EngineObject target && context.IsInCopiedTree(target) && context.Remap(target) is { } copy
            && !ReferenceEquals(copy, target))
            return (TDelegate)Delegate.CreateDelegate(typeof(TDelegate), copy, listener.Method);
        return listener;
    }
}
