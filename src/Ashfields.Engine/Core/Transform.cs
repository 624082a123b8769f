/*
 * Keeps an object's local pose and its place in the hierarchy, and derives the world pose from
 * them on demand. Setters write local values and call MarkDirty, which bumps versions, tells
 * watchers and invalidates cached matrices down the subtree. LocalToWorldMatrix then rebuilds a
 * matrix when it is next read, pulling in the parent's first. World-space setters convert through
 * the parent and end in the local setters, so changes share one notification path. Parent and
 * children links must change together; SetParent, AttachClonedChild and DetachForDestroy do so.
 */
using System.Numerics;
using Ashfields.Engine.Mathematics;

namespace Ashfields.Engine.Core;

public enum Space
{
    World,
    Self,
}

/// <summary>
/// Position, rotation and scale of an object in a hierarchy. Matrices use System.Numerics' row-vector
/// convention (point * matrix); world = local * parent's world. See <see cref="Rotation"/> for handedness.
/// </summary>
public sealed class Transform : Component
{
    /// <summary>
    /// List order is the sibling order, which searches and SiblingIndex follow.
    /// </summary>
    readonly List<Transform> children = [];
    Transform? parent;
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    /// <summary>
    /// Valid only while dirty is false.
    /// </summary>
    Matrix4x4 localToWorld = Matrix4x4.Identity;
    bool dirty = true;
    /// <summary>
    /// Created with the first watcher, so a transform nobody watches carries no list.
    /// </summary>
    List<IPoseWatcher>? watchers;

    /// <summary>Bumped on every change to this transform or an ancestor; renderers and physics compare it.</summary>
    public int Version { get; private set; }

    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    public IReadOnlyList<Transform> Children => children;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent != null)
            {
                t = t.parent;
            }
            return t;
        }
    }

    /// <summary>
    /// A root reports 0, as the world keeps no sibling order for roots.
    /// </summary>
    public int SiblingIndex => parent?.children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (parent == null)
        {
            return;
        }
        // Removing first makes the index count among the other siblings. With four children, three
        // remain and the index is clamped to 0..3, so int.MaxValue from SetAsLastSibling lands at
        // the end.
        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
        GameObject.World?.NotifyHierarchyChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent)
        {
            return;
        }
        // Walks up from the new parent: meeting this transform there would close a loop, and walks
        // such as Root would then not end. The check comes before any change, so a throw leaves
        // the hierarchy as it was.
        for (var p = newParent; p != null; p = p.parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{Name}' cannot be parented under its own child '{newParent!.Name}'.");
            }
        }
        // World values and the active state must be read before the links change, as they depend
        // on the old parent.
        Vector3 pos = Position;
        Quaternion rot = Rotation;
        Vector3 scale = LossyScale;
        bool wasActive = GameObject.ActiveInHierarchy;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        // the cached matrix belongs to the old parent: drop it before the world pose is put back
        MarkDirty();
        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
            var ps = newParent?.LossyScale ?? Vector3.One;
            // Undoes the new parent's scale axis by axis: a world scale of 2 under a parent scaled
            // 4 becomes 0.5 locally. The field is written directly, hence the MarkDirty that
            // follows.
            localScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
            MarkDirty();
        }
        GameObject.OnParentChanged(wasActive);
    }

    /// <summary>
    /// An axis the parent has flattened to almost zero cannot be divided out, so the world scale is
    /// used as the local one instead of producing infinity.
    /// </summary>
    static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            // assigning the value it already has changes nothing: no version bump, no physics re-pose
            if (value.Equals(localPosition))
            {
                return;
            }
            localPosition = value;
            MarkDirty(rescaled: false);
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            // Normalised before the comparison, because the stored value is normalised too; a
            // scaled version of the same rotation can then count as no change.
            var q = Quaternion.Normalize(value);
            if (q.Equals(localRotation))
            {
                return;
            }
            localRotation = q;
            MarkDirty(rescaled: false);
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            if (value.Equals(localScale))
            {
                return;
            }
            localScale = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => Rotation_ToEuler(localRotation);
        set => LocalRotation = Mathematics.Rotation.Euler(value);
    }

    public Vector3 EulerAngles
    {
        get => Rotation_ToEuler(Rotation);
        set => Rotation = Mathematics.Rotation.Euler(value);
    }

    static Vector3 Rotation_ToEuler(Quaternion q) => Mathematics.Rotation.ToEuler(q);

    /// <summary>
    /// With row vectors the leftmost factor applies first: scale, then rotate, then move.
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (dirty)
            {
                // Reading the parent's property refreshes it first if needed, up to the first
                // clean ancestor. With unrotated, unscaled transforms, a parent at x 10 and a
                // child at local x 1 give a world x of 11.
                localToWorld = parent == null ? LocalMatrix : LocalMatrix * parent.LocalToWorldMatrix;
                dirty = false;
            }
            return localToWorld;
        }
    }

    /// <summary>
    /// A matrix with a zero scale on some axis has no inverse; the identity is returned then, so
    /// callers get world values back unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get
        {
            var m = LocalToWorldMatrix;
            // Row-vector matrices hold the translation in the fourth row.
            return new Vector3(m.M41, m.M42, m.M43);
        }
        set
        {
            // a child's round trip through its parent's inverse may not give back the exact local value
            if (parent != null && value.Equals(Position))
            {
                return;
            }
            LocalPosition = parent == null ? value : parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        // The right-hand factor applies first: the local rotation, then the parent's. The setter
        // multiplies by the parent's inverse on the left to undo exactly that.
        get => parent == null ? localRotation : parent.Rotation * localRotation;
        set
        {
            // Like Position, this compares world values first, so rounding in the conversion does
            // not count as a change.
            if (parent != null && value.Equals(Rotation))
            {
                return;
            }
            LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
        }
    }

    /// <summary>
    /// Multiplies scales axis by axis up the chain and ignores rotations, so under a rotated,
    /// unevenly scaled parent it only approximates the true world scale.
    /// </summary>
    public Vector3 LossyScale => parent == null ? localScale : localScale * parent.LossyScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Mathematics.Rotation.LookRotation(value);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>
    /// Points take scale, rotation and translation through the matrix; the direction methods below
    /// apply rotation only, so a direction keeps its length.
    /// </summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>
    /// Self turns delta by the world rotation without scaling it, so the distance moved is in world
    /// units.
    /// </summary>
    public void Translate(Vector3 delta, Space space = Space.Self) =>
        Position += space == Space.Self ? TransformDirection(delta) : delta;

    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var q = Mathematics.Rotation.Euler(eulerDegrees);
        if (space == Space.Self)
        {
            // The right factor applies first, so q turns about the transform's own axes here and,
            // as the left factor below, about the world's.
            LocalRotation = localRotation * q;
        }
        else
        {
            Rotation = q * Rotation;
        }
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 up)
    {
        var dir = worldTarget - Position;
        // A target closer than about 1e-6 gives no usable direction, so the rotation is kept.
        if (dir.LengthSquared() > 1e-12f)
        {
            Rotation = Mathematics.Rotation.LookRotation(dir, up);
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Finds a descendant by name; "a/b" walks a path of child names.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // Takes the first child with the name and does not come back to try a later one of the
            // same name.
            foreach (var c in t.children)
            {
                if (c.GameObject.Name == part)
                {
                    next = c;
                    break;
                }
            }
            if (next == null)
            {
                return null;
            }
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search of the whole subtree (not this transform) for a name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in children)
        {
            // Checks a child, then its whole subtree, before the next sibling, so a deep match
            // under an early child beats a shallow one under a later child.
            if (c.GameObject.Name == name)
            {
                return c;
            }
            var found = c.FindDeep(name);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>
    /// A transform counts as a child of itself, because the walk starts here.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent)
        {
            if (t == other)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Cuts the link without keeping the world pose or raising the hierarchy event.
    /// </summary>
    internal void DetachForDestroy()
    {
        parent?.children.Remove(this);
        parent = null;
    }

    internal void CopyLocalFrom(Transform source)
    {
        // Writes the fields directly so that the three changes cause a single notification.
        localPosition = source.localPosition;
        localRotation = source.localRotation;
        localScale = source.localScale;
        MarkDirty();
    }

    /// <summary>
    /// Keeps the child's local values as they are, unlike SetParent, and raises no hierarchy event;
    /// the cloner copies the source's local pose in afterwards.
    /// </summary>
    internal void AttachClonedChild(Transform child)
    {
        child.parent = this;
        children.Add(child);
        child.MarkDirty(child, true);
    }

    /// <summary>Tells <paramref name="watcher"/> of every change to this transform or an ancestor.</summary>
    internal void AddWatcher(IPoseWatcher watcher) => (watchers ??= []).Add(watcher);

    internal void RemoveWatcher(IPoseWatcher watcher) => watchers?.Remove(watcher);

    /// <summary>This transform changed itself (its local pose, scale or parent): it and everything below it moved.</summary>
    void MarkDirty(bool rescaled = true) => MarkDirty(this, rescaled);

    void MarkDirty(Transform origin, bool rescaled)
    {
        // The version and the watchers come before the early exit, because they must hear of every
        // change, even while the matrix is still waiting to be rebuilt.
        Version++;
        if (watchers != null)
        {
            for (int i = 0; i < watchers.Count; i++)
            {
                watchers[i].PoseChanged(origin, rescaled);
            }
        }
        // Only a leaf may stop here. A dirty transform with children still walks down, so that
        // their versions and watchers are updated as well.
        if (dirty && children.Count == 0)
        {
            return;
        }
        dirty = true;
        foreach (var c in children)
        {
            c.MarkDirty(origin, rescaled);
        }
    }
}
