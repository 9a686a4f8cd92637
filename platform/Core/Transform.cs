using System.Numerics;

namespace QM.Platform;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent, and the tree itself.
/// Axes: +X right, +Y up, +Z forward. Matrices use row vectors (System.Numerics): a point p in
/// local space is at <c>Vector3.Transform(p, LocalToWorldMatrix)</c> in the world.
/// </summary>
public sealed class Transform : Component
{
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Transform? parent;
    internal readonly List<Transform> children = new();

    // Each node keeps its world matrix and lossy scale until it or one of its ancestors changes, so
    // the still parts of the scene (the stage, idle props) are not recomputed because something else
    // moved. Invariant: a node whose values are stale has only stale descendants. A change therefore
    // marks its subtree and stops at nodes already stale, and computing a node computes its stale
    // ancestors first, which keeps "valid" closed upwards.
    bool worldValid;
    Matrix4x4 cachedWorld;
    Vector3 cachedLossyScale;
    // the inverse of cachedWorld and the world rotation, made on first use with the same validity
    // (moving a child by world position needs the one, colliders and turning a child the other)
    bool inverseValid, rotationValid;
    Matrix4x4 cachedInverse;
    Quaternion cachedRotation;
    // stamp of the last recomputation of this node's world values (see WorldVersion); drawn from
    // one counter for all nodes, so a stamp copied along with a component never matches another node
    long worldVersion;
    static long lastWorldVersion;

    // the local matrix, kept while the local values stand: most nodes recomputed are recomputed
    // because an ancestor moved, not because they did (every local change goes through Changed)
    bool localValid;
    Matrix4x4 cachedLocal;

    // colliders on this object and below it: a move here moves them, and the physics rebins them
    internal int collidersBelow;
    // the counted colliders of this object itself (they stay with it when it is reparented)
    int collidersHere;

    void Changed()
    {
        localValid = false;
        Invalidate();
        if (collidersBelow > 0) CollidersMoved();
    }

    void Invalidate()
    {
        // a stale node has stale descendants already: nothing below it to mark
        if (!worldValid) return;
        worldValid = false;
        foreach (var child in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(children))
        {
            if (!child.worldValid) continue;
            // most nodes are leaves: their list of children need not be looked at
            if (child.hasChildren) child.Invalidate();
            else child.worldValid = false;
        }
    }

    // whether children holds any, kept beside it for the marking above
    bool hasChildren;
    void ChildrenChanged() => hasChildren = children.Count > 0;

    void Refresh()
    {
        if (!localValid)
        {
            cachedLocal = LocalMatrix;
            localValid = true;
        }
        if (parent == null)
        {
            cachedWorld = cachedLocal;
            cachedLossyScale = localScale;
        }
        else
        {
            if (!parent.worldValid) parent.Refresh();
            cachedWorld = cachedLocal * parent.cachedWorld;
            cachedLossyScale = localScale * parent.cachedLossyScale;
        }
        worldValid = true;
        inverseValid = rotationValid = false;
        worldVersion = ++lastWorldVersion;
    }

    void CollidersMoved()
    {
        // the nodes on the way down to a collider mostly carry other components only
        if (collidersHere > 0)
            foreach (var c in SceneObject.components)
                if (c is Collider collider) collider.PoseMoved();
        foreach (var child in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(children))
            if (child.collidersBelow > 0) child.CollidersMoved();
    }

    /// <summary>Counts colliders coming (or going, with a negative count) on this object or below it, up the tree.</summary>
    internal void CountColliders(int delta)
    {
        for (var t = this; t != null; t = t.parent) t.collidersBelow += delta;
    }

    /// <summary>Counts a collider of this object's own coming (1) or going (-1); see <see cref="CountColliders"/>.</summary>
    internal void CountOwnCollider(int delta)
    {
        collidersHere += delta;
        CountColliders(delta);
    }

    /// <summary>
    /// Changes whenever this node's world matrix or lossy scale may have changed (it or an ancestor
    /// moved, turned, scaled or was reparented): values derived from them may be kept while it
    /// stands still. No two nodes ever show the same version.
    /// </summary>
    public long WorldVersion
    {
        get
        {
            if (!worldValid) Refresh();
            return worldVersion;
        }
    }

    public Transform? Parent => parent;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;
    public Transform Root { get { var t = this; while (t.parent != null) t = t.parent; return t; } }

    public Vector3 LocalPosition { get => localPosition; set { if (!Bits.Same(localPosition, value)) { localPosition = value; Changed(); } } }
    /// <summary>Local rotation; a zero or non-finite quaternion is refused (it has no direction).</summary>
    public Quaternion LocalRotation { get => localRotation; set { if (Usable(value)) SetLocalRotation(Quaternion.Normalize(value)); } }

    bool Usable(Quaternion q)
    {
        float l = q.LengthSquared();
        if (float.IsFinite(l) && l > 1e-12f) return true;
        PlatformLog.Warn("Rotation refused for " + Name + ": a zero or non-finite quaternion is not a rotation");
        return false;
    }
    public Vector3 LocalScale { get => localScale; set { if (!Bits.Same(localScale, value)) { localScale = value; Changed(); } } }

    void SetLocalRotation(Quaternion q)
    {
        if (Bits.Same(localRotation, q)) return;
        localRotation = q;
        Changed();
    }

    /// <summary>Scale, then rotation, then translation (built at once rather than as three matrices multiplied).</summary>
    public Matrix4x4 LocalMatrix
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(localRotation);
            m.M11 *= localScale.X; m.M12 *= localScale.X; m.M13 *= localScale.X;
            m.M21 *= localScale.Y; m.M22 *= localScale.Y; m.M23 *= localScale.Y;
            m.M31 *= localScale.Z; m.M32 *= localScale.Z; m.M33 *= localScale.Z;
            m.M41 = localPosition.X; m.M42 = localPosition.Y; m.M43 = localPosition.Z;
            return m;
        }
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (!worldValid) Refresh();
            return cachedWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            if (!worldValid) Refresh();
            if (!inverseValid)
            {
                cachedInverse = Matrix4x4.Invert(cachedWorld, out var inv) ? inv : Matrix4x4.Identity;
                inverseValid = true;
            }
            return cachedInverse;
        }
    }

    public Vector3 Position
    {
        get => parent == null ? localPosition : Vector3.Transform(localPosition, parent.LocalToWorldMatrix);
        set => LocalPosition = parent == null ? value : Vector3.Transform(value, parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        get
        {
            if (parent == null) return localRotation;
            if (!worldValid) Refresh();
            if (!rotationValid)
            {
                cachedRotation = Quaternion.Normalize(Quaternion.Concatenate(localRotation, parent.Rotation));
                rotationValid = true;
            }
            return cachedRotation;
        }
        set
        {
            if (!Usable(value)) return;
            var world = Quaternion.Normalize(value);
            SetLocalRotation(parent == null ? world : Quaternion.Normalize(Quaternion.Concatenate(world, Quaternion.Inverse(parent.Rotation))));
        }
    }

    /// <summary>The product of the scales up the tree (exact without rotated non-uniform scales).</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (parent == null) return localScale;
            if (!worldValid) Refresh();
            return cachedLossyScale;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    /// <summary>Local position and rotation at once: one change for both (the subtree is marked and
    /// the colliders below are told once, not twice).</summary>
    public void SetLocalPose(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        if (Usable(rotation)) localRotation = Quaternion.Normalize(rotation);
        Changed();
    }

    /// <summary>World position and rotation at once, as the two setters would leave them, with one change.</summary>
    public void SetPose(Vector3 position, Quaternion rotation)
    {
        var local = parent == null ? position : Vector3.Transform(position, parent.WorldToLocalMatrix);
        var turn = localRotation;
        if (Usable(rotation))
        {
            var world = Quaternion.Normalize(rotation);
            turn = parent == null ? world : Quaternion.Normalize(Quaternion.Concatenate(world, Quaternion.Inverse(parent.Rotation)));
        }
        if (Bits.Same(localPosition, local) && Bits.Same(localRotation, turn)) return;
        localPosition = local;
        localRotation = turn;
        Changed();
    }
    public void ResetLocal() { localPosition = Vector3.Zero; localRotation = Quaternion.Identity; localScale = Vector3.One; Changed(); }

    /// <summary>Turns the object so that forward points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = LookRotation(dir, worldUp ?? Vector3.UnitY);
    }

    /// <summary>The rotation whose forward is <paramref name="forward"/> and whose up is as close to <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        // no direction (or a broken one) gives no turn
        if (!(forward.LengthSquared() > 1e-12f) || !float.IsFinite(forward.LengthSquared())) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (!(r.LengthSquared() >= 1e-12f)) r = Vector3.Cross(Math.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>
    /// Moves this object under <paramref name="newParent"/> (null: to the root of its scene).
    /// With <paramref name="keepWorldPose"/> the world position, rotation and scale stay as they were;
    /// otherwise the local values are kept. Parenting under itself or a descendant is refused.
    /// </summary>
    public bool SetParent(Transform? newParent, bool keepWorldPose = true)
    {
        if (destroyed || SceneObject.destroyed) return false;
        if (newParent == parent) return true;
        for (var t = newParent; t != null; t = t.parent)
            if (t == this)
            {
                PlatformLog.Error("Cannot parent " + Name + " under itself or one of its children");
                return false;
            }
        if (newParent != null && (newParent.destroyed || newParent.SceneObject.destroyed)) return false;
        Vector3 wp = default, ws = default; Quaternion wr = default;
        if (keepWorldPose) { wp = Position; wr = Rotation; ws = LossyScale; }

        var so = SceneObject;
        int held = collidersBelow;
        if (held > 0) parent?.CountColliders(-held);
        if (parent != null) { parent.children.Remove(this); parent.ChildrenChanged(); }
        else so.Scene?.RemoveRoot(so);
        parent = newParent;
        if (held > 0) parent?.CountColliders(held);
        Changed();
        if (parent != null)
        {
            parent.children.Add(this);
            parent.ChildrenChanged();
            so.MoveToScene(parent.SceneObject.Scene);
        }
        else so.Scene?.AddRoot(so);

        if (keepWorldPose)
        {
            Position = wp;
            Rotation = wr;
            var ps = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            Changed();
        }
        Engine.UpdatePendingAfterMove(so);
        so.Engine.RefreshSubtree(so);
        return true;
    }

    static float Div(float a, float b) => b == 0 ? a : a / b;

    internal void DetachForDestroy()
    {
        if (parent != null)
        {
            if (collidersBelow > 0) parent.CountColliders(-collidersBelow);
            parent.children.Remove(this);
            parent.ChildrenChanged();
            parent = null;
            Changed();
        }
    }

    IList<Transform> Siblings => parent != null ? parent.children : SceneObject.Scene?.RootTransforms ?? new List<Transform>();

    public int SiblingIndex => Siblings.IndexOf(this);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetSiblingIndex(int index)
    {
        var list = Siblings;
        if (!list.Remove(this)) return;
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>Finds a descendant by a path of names separated by "/", e.g. "Panel/Title". Where
    /// children share a name, each is tried in order until the rest of the path is found.</summary>
    public Transform? Find(string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        return Find(parts, 0);
    }

    Transform? Find(string[] parts, int at)
    {
        if (at == parts.Length) return this;
        foreach (var c in children)
            if (c.SceneObject.Name == parts[at] && c.Find(parts, at + 1) is { } found) return found;
        return null;
    }
}
