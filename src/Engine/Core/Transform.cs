using System.Collections.Generic;
using System.Numerics;

namespace TapTrials.Engine;

/// <summary>
/// Position, rotation about z and scale, relative to the parent. World units: x right, y up;
/// angles in degrees, positive counter-clockwise, read back in [0, 360). Depth z is carried
/// through unchanged by rotation and scale (it only orders drawing).
/// </summary>
public sealed class Transform
{
    readonly GameObject owner;
    Transform? parentTransform;
    internal readonly List<Transform> children = new();
    Vector3 localPos;
    float localRot;
    Vector3 localScl = Vector3.One;

    // World pose cache, rebuilt lazily when this transform or an ancestor changes.
    Matrix3x2 worldMatrix;
    float worldZ;
    float worldRot;
    Vector2 worldScale;
    bool dirty = true;

    /// <summary>Bumped on every change of this transform or an ancestor; physics uses it to spot code moves.</summary>
    internal int version;

    internal Transform(GameObject owner) => this.owner = owner;

    public GameObject gameObject => owner;
    public Transform? parent => parentTransform;
    public IReadOnlyList<Transform> Children => children;
    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];

    public Vector3 localPosition
    {
        get => localPos;
        set { localPos = value; MarkDirty(); }
    }

    /// <summary>Local rotation about z, degrees.</summary>
    public float localRotation
    {
        get => Angles.Normalize(localRot);
        set { localRot = value; MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => localScl;
        set { localScl = value; MarkDirty(); }
    }

    public Vector3 position
    {
        get { Refresh(); return new Vector3(worldMatrix.M31, worldMatrix.M32, worldZ); }
        set
        {
            if (parentTransform == null) { localPos = value; MarkDirty(); return; }
            parentTransform.Refresh();
            Matrix3x2.Invert(parentTransform.worldMatrix, out var inv);
            var local = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            localPos = new Vector3(local, value.Z - parentTransform.worldZ);
            MarkDirty();
        }
    }

    /// <summary>World rotation about z, degrees in [0, 360).</summary>
    public float rotation
    {
        get { Refresh(); return Angles.Normalize(worldRot); }
        set
        {
            float parentRot = 0f;
            if (parentTransform != null) { parentTransform.Refresh(); parentRot = parentTransform.worldRot; }
            localRot = value - parentRot;
            MarkDirty();
        }
    }

    /// <summary>Rotation as Euler angles (x and y are always 0 in this 2D engine).</summary>
    public Vector3 eulerAngles
    {
        get => new(0, 0, rotation);
        set => rotation = value.Z;
    }

    public Vector3 localEulerAngles
    {
        get => new(0, 0, localRotation);
        set => localRotation = value.Z;
    }

    /// <summary>Product of the scales up the hierarchy (ignores skew from rotated parents).</summary>
    public Vector3 lossyScale
    {
        get { Refresh(); return new Vector3(worldScale, localScl.Z); }
    }

    public Vector2 right { get { Refresh(); var r = worldRot * Angles.Deg2Rad; return new Vector2(MathF.Cos(r), MathF.Sin(r)); } }
    public Vector2 up { get { Refresh(); var r = worldRot * Angles.Deg2Rad; return new Vector2(-MathF.Sin(r), MathF.Cos(r)); } }

    /// <summary>Local-to-world matrix for the x/y plane.</summary>
    public Matrix3x2 localToWorld { get { Refresh(); return worldMatrix; } }

    public Vector2 TransformPoint(Vector2 local) { Refresh(); return Vector2.Transform(local, worldMatrix); }

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        Refresh();
        Matrix3x2.Invert(worldMatrix, out var inv);
        return Vector2.Transform(world, inv);
    }

    public void Translate(Vector3 delta) => position += delta;

    /// <summary>Turns by <paramref name="degrees"/> about z.</summary>
    public void Rotate(float degrees) { localRot += degrees; MarkDirty(); }

    /// <summary>Re-parents; by default the world pose is kept, so the object does not jump.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentTransform) return;
        for (var p = newParent; p != null; p = p.parentTransform)
            if (p == this) throw new InvalidOperationException("A transform cannot be its own ancestor.");
        Vector3 wp = default; float wr = 0; Vector2 ws = default;
        if (worldPositionStays) { Refresh(); wp = position; wr = worldRot; ws = worldScale; }
        parentTransform?.children.Remove(this);
        parentTransform = newParent;
        newParent?.children.Add(this);
        if (worldPositionStays)
        {
            Vector2 ps = Vector2.One; float pr = 0;
            if (newParent != null) { newParent.Refresh(); ps = newParent.worldScale; pr = newParent.worldRot; }
            localScl = new Vector3(ps.X == 0 ? 0 : ws.X / ps.X, ps.Y == 0 ? 0 : ws.Y / ps.Y, localScl.Z);
            localRot = wr - pr;
            dirty = true;
            position = wp;
        }
        MarkDirty();
        owner.engine?.OnParentChanged(owner);
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p.parentTransform)
            if (p == other) return true;
        return false;
    }

    /// <summary>Position among the parent's children (which also sets drawing and layout order).</summary>
    public int GetSiblingIndex() => parentTransform?.children.IndexOf(this) ?? 0;

    /// <summary>Moves this transform to <paramref name="index"/> among its siblings (clamped).</summary>
    public void SetSiblingIndex(int index)
    {
        var list = parentTransform?.children;
        if (list == null) return;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public Transform root { get { var t = this; while (t.parentTransform != null) t = t.parentTransform; return t; } }

    public Transform? Find(string childName)
    {
        foreach (var c in children) if (c.owner.name == childName) return c;
        return null;
    }

    /// <summary>Links into a parent without hooks or pose changes (used while copying trees).</summary>
    internal void SetParentSilently(Transform? newParent, bool keepLocal = true)
    {
        parentTransform?.children.Remove(this);
        parentTransform = newParent;
        newParent?.children.Add(this);
        if (owner.scene != null && newParent != null) owner.scene.roots.Remove(owner);
        MarkDirty();
    }

    internal void CopyLocalFrom(Transform other)
    {
        localPos = other.localPos; localRot = other.localRot; localScl = other.localScl;
        MarkDirty();
    }

    void MarkDirty()
    {
        version++;
        dirty = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    void Refresh()
    {
        if (!dirty) return;
        var r = localRot * Angles.Deg2Rad;
        var local = Matrix3x2.CreateScale(localScl.X, localScl.Y) * Matrix3x2.CreateRotation(r)
                    * Matrix3x2.CreateTranslation(localPos.X, localPos.Y);
        if (parentTransform != null)
        {
            parentTransform.Refresh();
            worldMatrix = local * parentTransform.worldMatrix;
            worldZ = parentTransform.worldZ + localPos.Z;
            worldRot = parentTransform.worldRot + localRot;
            worldScale = parentTransform.worldScale * new Vector2(localScl.X, localScl.Y);
        }
        else
        {
            worldMatrix = local;
            worldZ = localPos.Z;
            worldRot = localRot;
            worldScale = new Vector2(localScl.X, localScl.Y);
        }
        dirty = false;
    }
}
