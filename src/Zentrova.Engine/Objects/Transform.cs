/*
 * The local position, rotation and scale are the stored truth; world setters convert into the
 * parent's space and store local values. Writes end in MarkChanged, which flags the cached world
 * values of the subtree as stale and then calls OnLocalChanged. A world read calls Rebuild when
 * stale, which pulls the parents up to date first. SetParent changes both directions of the parent
 * link together with the scene's root list, and afterwards refreshes the object's active state.
 */
using System.Numerics;
using Zentrova.Engine.Mathematics;

namespace Zentrova.Engine.Objects;

/// <summary>
/// Position, rotation and scale of an object relative to its parent, and the object's place in the
/// hierarchy. World values are derived lazily: a change marks this transform and everything below it
/// dirty, and the matrices are rebuilt on the next read. Subclasses (the UI's rectangle transform)
/// add their own layout data.
/// </summary>
public class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    /// <summary>
    /// Null for a root. It must agree with the parent's ChildrenInternal, so change the two
    /// together.
    /// </summary>
    internal Transform? ParentInternal;
    internal readonly List<Transform> ChildrenInternal = [];

    private bool _worldDirty = true;
    /// <summary>
    /// Kept apart from the world flag so that the matrix inversion is paid for only when
    /// WorldToLocalMatrix is read.
    /// </summary>
    private bool _inverseDirty = true;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Matrix4x4 _worldToLocal = Matrix4x4.Identity;
    /// <summary>
    /// Held beside the matrix because scale and skew mixed into the matrix would make the rotation
    /// hard to get back out.
    /// </summary>
    private Quaternion _worldRotation = Quaternion.Identity;

    public Transform? Parent
    {
        get => ParentInternal;
        set => SetParent(value);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.ParentInternal is not null) t = t.ParentInternal;
            return t;
        }
    }

    public int ChildCount => ChildrenInternal.Count;

    public IReadOnlyList<Transform> Children => ChildrenInternal;

    public Transform GetChild(int index)
    {
        // The cast turns a negative index into a huge one (-1 becomes 4294967295), so one
        // comparison checks both ends.
        if ((uint)index >= (uint)ChildrenInternal.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"'{Name}' has {ChildrenInternal.Count} children; index {index} is out of range");
        return ChildrenInternal[index];
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkChanged(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkChanged(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkChanged(); }
    }

    /// <summary>Degrees, Z then X then Y; reads back in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Euler.FromQuaternion(_localRotation);
        set => LocalRotation = Euler.ToQuaternion(value);
    }

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        // With an unrotated, unscaled parent at (10, 0, 0), setting (12, 0, 0) stores (2, 0, 0).
        set => LocalPosition = ParentInternal is null ? value : Vector3.Transform(value, ParentInternal.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        get
        {
            if (_worldDirty) Rebuild();
            return _worldRotation;
        }
        // Undoes the product in Rebuild, where world is parent times local.
        set => LocalRotation = ParentInternal is null ? value : Quaternion.Inverse(ParentInternal.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Euler.FromQuaternion(Rotation);
        set => Rotation = Euler.ToQuaternion(value);
    }

    /// <summary>World scale, ignoring the skew that rotated, non-uniformly scaled parents produce.</summary>
    public Vector3 LossyScale => ParentInternal is null ? _localScale : ParentInternal.LossyScale * _localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Rotations.LookRotation(value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        // Built from the world axis and the new direction alone, so the earlier turn about that
        // axis is not kept.
        set => Rotation = Rotations.FromToRotation(Vector3.UnitY, value);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = Rotations.FromToRotation(Vector3.UnitX, value);
    }

    /// <summary>Row-vector matrix: <c>Vector3.Transform(local, LocalToWorldMatrix)</c> gives the world point.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_worldDirty) Rebuild();
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            // Must come before the inverse check, since Rebuild marks the inverse stale.
            if (_worldDirty) Rebuild();
            if (_inverseDirty)
            {
                // A zero scale on any axis leaves no inverse; identity then passes points through
                // unchanged.
                if (!Matrix4x4.Invert(_localToWorld, out _worldToLocal)) _worldToLocal = Matrix4x4.Identity;
                _inverseDirty = false;
            }
            return _worldToLocal;
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// Writes the fields directly so that OnLocalChanged runs once, where two property setters
    /// would run it twice.
    /// </summary>
    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkChanged();
    }

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);
    /// <summary>
    /// Uses rotation only, so length is kept: under a scale of 2, a direction of length 1 stays 1
    /// while TransformVector makes it 2.
    /// </summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);
    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, WorldToLocalMatrix);

    /// <summary>Moves by <paramref name="translation"/>, in this transform's own axes unless <paramref name="relativeToSelf"/> is false.</summary>
    public void Translate(Vector3 translation, bool relativeToSelf = true) =>
        Position += relativeToSelf ? TransformDirection(translation) : translation;

    /// <summary>Rotates by Euler degrees about its own axes unless <paramref name="relativeToSelf"/> is false.</summary>
    public void Rotate(Vector3 eulerDegrees, bool relativeToSelf = true)
    {
        var q = Euler.ToQuaternion(eulerDegrees);
        // The right-hand factor acts first, so q on the right turns about the object's own axes
        // and q on the left about the world's.
        if (relativeToSelf) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Rotations.AngleAxis(degrees, axis);
        // The offset from the point is turned, then the object itself by the same amount, so it
        // keeps the same side to the point. Half a turn about Y around (1, 0, 0) takes (3, 0, 0)
        // to (-1, 0, 0).
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldPosition, Vector3? up = null)
    {
        var dir = worldPosition - Position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation is left
        // alone.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Rotations.LookRotation(dir, up ?? Vector3.UnitY);
    }

    public void LookAt(Transform target, Vector3? up = null) => LookAt(target.Position, up);

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null makes it a root of its scene).
    /// With <paramref name="worldPositionStays"/> the world placement is kept and the local values
    /// change; without it the local values are kept.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, ParentInternal)) return;
        var go = GameObject;
        // The checks run before any change, so a refused move leaves the hierarchy as it was. A
        // destroyed parent or a loop is logged and ignored; a parent from another world throws.
        if (parent is not null)
        {
            if (parent.IsDestroyed || parent.AttachedTo is null)
            {
                World.Log.Error($"Cannot parent '{Name}' to a destroyed object");
                return;
            }
            if (!ReferenceEquals(parent.World, World))
                throw new InvalidOperationException($"Cannot parent '{Name}' to '{parent.Name}' of another world");
            // IsChildOf counts the transform itself, so parenting to itself is refused too. A loop
            // would keep walks up the parents, such as Root, from ending.
            if (parent.IsChildOf(this))
            {
                World.Log.Error($"Cannot parent '{Name}' to '{parent.Name}': that would put it inside itself");
                return;
            }
        }

        // World values must be read while the old parent is still linked; later the getters would
        // work from the new one.
        var worldPos = worldPositionStays ? Position : default;
        var worldRot = worldPositionStays ? Rotation : default;
        var worldScale = worldPositionStays ? LossyScale : default;
        var scene = go.Scene;

        if (ParentInternal is { } old) old.ChildrenInternal.Remove(this);
        else scene?.RemoveRoot(go);

        ParentInternal = parent;
        if (parent is not null)
        {
            parent.ChildrenInternal.Add(this);
            go.SceneInternal = null;
        }
        else
        {
            // An object with no scene so far goes to the scene that currently receives new
            // objects.
            scene ??= World.Scenes.CreationScene;
            scene.AddRoot(go);
        }
        // Needed even when the local values stay, because the cached matrices were built with the
        // old parent.
        MarkChanged();

        if (worldPositionStays)
        {
            // The setters now convert through the new parent, which yields the local values that
            // keep the old placement.
            Position = worldPos;
            Rotation = worldRot;
            if (parent is not null)
            {
                var ps = parent.LossyScale;
                LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            }
            else
            {
                LocalScale = worldScale;
            }
        }

        // The hook runs once links and placement are final; the active state follows because the
        // new parent may be inactive.
        OnParentChanged();
        go.RefreshActiveInHierarchy();
    }

    /// <summary>
    /// A parent scale of nearly zero cannot be divided out, so the value is kept: Div(2, 4) gives
    /// 0.5, Div(2, 0) gives 2.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>True when this is <paramref name="ancestor"/> or lies below it.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t is not null; t = t.ParentInternal)
            if (ReferenceEquals(t, ancestor)) return true;
        return false;
    }

    /// <summary>
    /// Finds a child by name, inactive ones included; "a/b" walks down a path of names.
    /// </summary>
    public Transform? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var current = this;
        foreach (var part in name.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            // The first live match is taken with no going back: if two children are named "a",
            // "a/b" searches only the first.
            foreach (var c in current.ChildrenInternal)
            {
                if (!c.IsDestroyed && c.Name == part) { next = c; break; }
            }
            if (next is null) return null;
            current = next;
        }
        // A name of slashes alone has no parts and never leaves this transform, which counts as
        // not found.
        return ReferenceEquals(current, this) ? null : current;
    }

    public int GetSiblingIndex()
    {
        if (ParentInternal is { } p) return p.ChildrenInternal.IndexOf(this);
        // A root outside any scene reports 0.
        return GameObject.Scene?.RootList.IndexOf(GameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (ParentInternal is { } p)
        {
            p.ChildrenInternal.Remove(this);
            // The limit is the count after removal: with three children, int.MaxValue becomes 2,
            // the last place. SetAsLastSibling depends on this.
            p.ChildrenInternal.Insert(Math.Clamp(index, 0, p.ChildrenInternal.Count), this);
            p.OnChildrenChanged();
        }
        else if (GameObject.Scene is { } scene)
        {
            scene.RootList.Remove(GameObject);
            scene.RootList.Insert(Math.Clamp(index, 0, scene.RootList.Count), GameObject);
        }
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void DetachChildren()
    {
        // Runs backwards because each SetParent call removes the child from this list. World
        // placement is kept.
        for (var i = ChildrenInternal.Count - 1; i >= 0; i--) ChildrenInternal[i].SetParent(null);
    }

    /// <summary>Called after this transform moved to another parent.</summary>
    protected virtual void OnParentChanged() => ParentInternal?.OnChildrenChanged();

    /// <summary>Called when a child was added, removed or reordered.</summary>
    protected virtual void OnChildrenChanged() { }

    /// <summary>Called when the local position, rotation or scale changed.</summary>
    protected virtual void OnLocalChanged() { }

    internal void NotifyChildrenChanged() => OnChildrenChanged();

    private void MarkChanged()
    {
        // Marked stale before the hook, so a subclass reading world values there gets fresh ones.
        MarkWorldDirty();
        OnLocalChanged();
    }

    private void MarkWorldDirty()
    {
        // A dirty transform's children are dirty already: rebuilding a child rebuilds its parents first.
        if (_worldDirty) return;
        _worldDirty = true;
        _inverseDirty = true;
        foreach (var c in ChildrenInternal) c.MarkWorldDirty();
    }

    private void Rebuild()
    {
        // With row vectors the left factor applies first. Scale 2 and a move of 5 take x = 1 to 7;
        // the reverse order would give 12.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                    Matrix4x4.CreateTranslation(_localPosition);
        if (ParentInternal is { } p)
        {
            // Reading the parent's property rebuilds it first if it is stale, and so on up to the
            // root.
            _localToWorld = local * p.LocalToWorldMatrix;
            // Quaternions combine the other way round from the matrices, so the parent stands on
            // the left. Normalizing stops rounding errors from growing down a deep chain.
            _worldRotation = Quaternion.Normalize(p.Rotation * _localRotation);
        }
        else
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        _worldDirty = false;
        _inverseDirty = true;
    }

    /// <summary>Copies the local placement of another transform (used when a transform is replaced or copied).</summary>
    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        MarkChanged();
    }

    /// <summary>
    /// Only sets the flag and leaves the links in place, so Find and the cloner test IsDestroyed as
    /// they walk the children.
    /// </summary>
    internal override void DestroyInternal() => IsDestroyed = true;
}
