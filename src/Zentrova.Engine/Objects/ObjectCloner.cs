/*
 * Copying runs in two passes because a field may point at any object of the tree, even one not
 * built yet. CloneTree first builds the objects and components with no field values, recording
 * each original with its copy in the context and in a list of pairs. CopyFields then fills every
 * pair, using the context to redirect references. The OnInstantiated hooks come next, and only
 * then is the root given its parent and released from suspension.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Zentrova.Engine.Runtime;

namespace Zentrova.Engine.Objects;

/// <summary>
/// Deep copy of an object tree for <see cref="World.Instantiate{T}(T, Transform?)"/>. Every object and
/// component is copied; component fields are copied one by one, references into the copied tree are
/// pointed at the copies, arrays and lists get their own copies, and anything else (textures,
/// strings, outside objects) is shared. Delegate fields and fields marked [NotCopied] or
/// [NonSerialized] keep the new component's own value. The copy runs no step until it is complete.
/// </summary>
internal static class ObjectCloner
{
    /// <summary>
    /// Reflection over a type's fields is done once and kept for later copies; the cache is static,
    /// so all worlds share it.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static GameObject Clone(World world, GameObject template, Transform? parent, string nameSuffix)
    {
        var context = new CloneContext();
        var pairs = new List<(Component Original, Component Copy)>();
        var root = CloneTree(world, template, null, context, pairs);
        root.Name = template.Name + nameSuffix;

        foreach (var (original, copy) in pairs) CopyFields(original, copy, context);
        // A separate loop, since a hook may read other components of the copy, which must have
        // their fields by then.
        foreach (var (original, copy) in pairs)
        {
            if (copy is ICloneableComponent hook)
            {
                // A failing hook is logged and the rest still run; letting the exception out would
                // leave the root suspended.
                try { hook.OnInstantiated(original, context); }
                catch (Exception e) { world.Log.Exception(e, $"{copy.GetType().Name}.OnInstantiated on '{copy.Name}'"); }
            }
        }

        if (parent is not null) root.Transform.SetParent(parent, worldPositionStays: false);
        // SetParent has already refreshed the active state, but with the root still suspended, so
        // it is refreshed again once the flag is cleared.
        root.Suspended = false;
        root.RefreshActiveInHierarchy();
        return root;
    }

    /// <summary>
    /// Depth first, parent before children. The null parent of the outermost call marks the root,
    /// the one object created suspended.
    /// </summary>
    private static GameObject CloneTree(World world, GameObject source, Transform? parent, CloneContext context,
        List<(Component, Component)> pairs)
    {
        // Creating the source's own transform type keeps a rectangle transform a rectangle
        // transform. The type needs a parameterless constructor, which may be non-public.
        var transform = (Transform)Activator.CreateInstance(source.Transform.GetType(), nonPublic: true)!;
        var copy = new GameObject(world, source.Name, transform, parent, suspended: parent is null)
        {
            Layer = source.Layer,
            Tag = source.Tag,
        };
        if (!source.ActiveSelf) copy.SetActive(false);
        context.Add(source, copy);
        context.Add(source.Transform, transform);
        // The local placement is copied by hand because FieldsOf stops at Transform; the pair
        // added next covers only fields of its subclasses.
        transform.CopyLocalFrom(source.Transform);
        pairs.Add((source.Transform, transform));

        foreach (var component in source.ComponentList)
        {
            if (component is Transform || component.IsDestroyed) continue;
            var c = (Component)Activator.CreateInstance(component.GetType(), nonPublic: true)!;
            // Enabled also needs copying by hand, as FieldsOf leaves out what Behaviour declares.
            if (component is Behaviour b && c is Behaviour cb) cb.Enabled = b.Enabled;
            copy.Attach(c);
            context.Add(component, c);
            pairs.Add((component, c));
        }

        foreach (var child in source.Transform.ChildrenInternal)
        {
            // A destroyed child is left out with everything below it.
            if (child.IsDestroyed) continue;
            CloneTree(world, child.GameObject, transform, context, pairs);
        }
        return copy;
    }

    private static void CopyFields(Component original, Component copy, CloneContext context)
    {
        foreach (var field in FieldsOf(original.GetType()))
        {
            var value = field.GetValue(original);
            field.SetValue(copy, CopyValue(value, context));
        }
    }

    /// <summary>
    /// Calls itself for array and list elements, so a list of Transform arrays gets a new list, new
    /// arrays and remapped transforms.
    /// </summary>
    private static object? CopyValue(object? value, CloneContext context)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                return context.Remap(eo);
            case string:
                return value;
            case ICopyOnInstantiate own:
                return own.CopyForInstance(context);
            case Array array:
            {
                var elementType = array.GetType().GetElementType()!;
                if (array.Rank != 1) return array.Clone();
                var result = Array.CreateInstance(elementType, array.Length);
                for (var i = 0; i < array.Length; i++) result.SetValue(CopyValue(array.GetValue(i), context), i);
                return result;
            }
            case IList list when IsGenericList(value.GetType()):
            {
                var result = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) result.Add(CopyValue(item, context));
                return result;
            }
            // Numbers and structs arrive boxed and are written into the copy by value; other
            // references come out as the same instance.
            default:
                return value;
        }
    }

    /// <summary>
    /// Matches List&lt;T&gt; itself only: a class derived from it, or another IList, falls through
    /// to the shared case.
    /// </summary>
    private static bool IsGenericList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        // Private fields of a base class are not returned for the derived type, so each level is
        // asked for its own declared fields.
        for (var c = t; c is not null && !IsEngineBase(c); c = c.BaseType)
        {
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                // Collider.Registered relies on this: copied as true, it would make
                // PhysicsWorld.Add skip the new collider.
                if (f.IsDefined(typeof(NotCopiedAttribute), false) || IsNonSerialized(f)) continue;
                if (IsOptedOutProperty(c, f)) continue;
                fields.Add(f);
            }
        }
        return fields.ToArray();
    });

#pragma warning disable SYSLIB0050 // [NonSerialized] is read only as an opt-out marker, not for serialization
    private static bool IsNonSerialized(FieldInfo f) => f.IsNotSerialized;
#pragma warning restore SYSLIB0050

    /// <summary>
    /// Fields from these types down are never copied. For Transform they are the hierarchy links
    /// and cached matrices, which must belong to the copy.
    /// </summary>
    private static bool IsEngineBase(Type t) =>
        t == typeof(Behaviour) || t == typeof(Transform) || t == typeof(Component) || t == typeof(EngineObject) || t == typeof(object);

    // [NotCopied] on an auto-property applies to its backing field.
    private static bool IsOptedOutProperty(Type declaring, FieldInfo f)
    {
        if (!f.Name.StartsWith('<')) return false;
        // A backing field is named like "<Size>k__BackingField": the bracket is found at 5, and
        // characters 1 to 4 give "Size".
        var end = f.Name.IndexOf('>');
        if (end < 1) return false;
        var prop = declaring.GetProperty(f.Name[1..end], BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
        return prop?.IsDefined(typeof(NotCopiedAttribute), false) == true;
    }
}
