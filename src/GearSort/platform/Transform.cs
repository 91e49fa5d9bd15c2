/*
 * Keeps a tree of placements, each stored as position, rotation and scale relative to its parent,
 * and works out world values on demand. Reading a world matrix climbs the parent chain and keeps
 * the result at each level; writing changes the local values and then clears what was kept, so
 * code that touches a local field has to call Moved afterwards. World setters first turn the given
 * value into the parent's terms. The math helper converts between Euler degrees and quaternions
 * for the angle properties.
 */
#nullable enable
using System.Numerics;

namespace GearSort.Platform;

/// <summary>Placement of an object in the hierarchy. World values are derived from the parent chain.</summary>
public sealed class Transform
{
    public readonly GameObject gameObject;
    Transform? _parent;
    readonly List<Transform> _children = new();
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    // The world matrix and its inverse as last worked out. A placement or parent change clears them here and in
    // every descendant; a kept one always has a kept parent, so a cleared transform has cleared descendants.
    Matrix4x4 _toWorld, _toLocal;
    bool _toWorldKept, _toLocalKept;

    internal Transform(GameObject owner) { gameObject = owner; }

    void Moved()
    {
        // Stopping here is right only because working out a child's matrix also works out its
        // parent's: with nothing kept here, nothing is kept below. A child matrix filled without
        // asking the parent would go stale.
        if (!_toWorldKept && !_toLocalKept) return;
        _toWorldKept = _toLocalKept = false;
        foreach (var c in _children) c.Moved();
    }

    public string name => gameObject.name;
    public Transform? parent => _parent;
    public int childCount => _children.Count;
    public Transform GetChild(int i) => _children[i];
    /// <summary>
    /// The live list, not a copy: reparenting a child while looping over it makes the loop throw.
    /// </summary>
    public IReadOnlyList<Transform> children => _children;
    public Transform root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }

    public Vector3 localPosition { get => _localPosition; set { _localPosition = value; Moved(); } }
    public Quaternion localRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Moved(); } }
    public Vector3 localScale { get => _localScale; set { _localScale = value; Moved(); } }

    public Vector3 localEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set { _localRotation = MathUtil.FromEuler(value); Moved(); }
    }

    public Vector3 eulerAngles
    {
        get => MathUtil.ToEuler(rotation);
        set => rotation = MathUtil.FromEuler(value);
    }

    /// <summary>Local-to-world matrix (row vectors, System.Numerics convention).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (_toWorldKept) return _toWorld;
            // Row vectors meet the leftmost factor first: scale, rotate, move, then the parent.
            // With scale 2, no rotation and position (5,0,0), the local point (1,0,0) lands on
            // (7,0,0).
            var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            _toWorld = _parent == null ? local : local * _parent.localToWorldMatrix;
            _toWorldKept = true;
            return _toWorld;
        }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            if (_toLocalKept) return _toLocal;
            // A zero scale on an axis leaves no inverse; identity then stands in, and world points
            // pass through unchanged as local ones.
            _toLocal = Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;
            _toLocalKept = true;
            return _toLocal;
        }
    }

    public Vector3 position
    {
        get => _parent == null ? _localPosition : _parent.TransformPoint(_localPosition);
        // Under an unrotated parent at (10,0,0) with scale 2, setting (14,0,0) stores the local
        // position (2,0,0).
        set { _localPosition = _parent == null ? value : _parent.InverseTransformPoint(value); Moved(); }
    }

    public Quaternion rotation
    {
        get => _parent == null ? _localRotation : Quaternion.Normalize(_parent.rotation * _localRotation);
        set
        {
            // Undoes the parent's rotation on the left, the reverse of the getter's parent *
            // local; swapping the factors would turn about the wrong axes.
            _localRotation = _parent == null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * value);
            Moved();
        }
    }

    /// <summary>Approximate world scale (exact without skewed parents).</summary>
    public Vector3 lossyScale => _parent == null ? _localScale : _parent.lossyScale * _localScale;

    // System.Numerics composes right-to-left for Quaternion multiplication: a * b applies b first, then a.
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    /// <summary>
    /// Rotation only: neither scale nor position enters, so a direction keeps its length.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);

    /// <summary>Reparents; with worldPositionStays the world placement is kept and the local values adapt.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == this) throw new InvalidOperationException("An object cannot be its own parent.");
        // Checked before anything changes, as a loop in the chain would make every walk up the
        // parents endless.
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("An object cannot be parented under its own child.");
        // World values must be read while the old parent is still linked; after the relink the
        // same properties answer for the new one.
        Vector3 wp = position;
        Quaternion wr = rotation;
        Vector3 ws = lossyScale;
        _parent?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);
        // Clears matrices worked out under the old parent, here and in the descendants, also when
        // the local values stay as they are.
        Moved();
        if (worldPositionStays)
        {
            position = wp;
            rotation = wr;
            var ps = newParent == null ? Vector3.One : newParent.lossyScale;
            _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            Moved();
        }
        gameObject.OnParentChanged();
    }

    /// <summary>
    /// A parent scale of 0 cannot be divided out, so the world scale is stored as it is; otherwise
    /// world 6 under parent 2 gives local 3.
    /// </summary>
    static float Div(float a, float b) => b == 0f ? a : a / b;

    /// <summary>
    /// Keeps the local values, so the world placement may change, and does not call OnParentChanged
    /// as SetParent does.
    /// </summary>
    internal void DetachFromParentList() { _parent?._children.Remove(this); _parent = null; Moved(); }

    /// <summary>Rotates by Euler degrees about the local axes.</summary>
    public void Rotate(Vector3 eulerDegrees)
    {
        // The new turn is the right factor, so it applies before the existing rotation and thus
        // about the object's own axes.
        _localRotation = Quaternion.Normalize(_localRotation * MathUtil.FromEuler(eulerDegrees));
        Moved();
    }

    public void Rotate(float x, float y, float z) => Rotate(new Vector3(x, y, z));

    public Transform? Find(string childName)
    {
        // Looks at direct children only; among equal names the first in list order wins.
        foreach (var c in _children) if (c.gameObject.name == childName) return c;
        return null;
    }

    public bool IsChildOf(Transform t)
    {
        // The walk starts at this transform, so a transform counts as a child of itself.
        for (var p = this; p != null; p = p._parent) if (p == t) return true;
        return false;
    }
}

public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Euler degrees applied z, then x, then y.</summary>
    public static Quaternion FromEuler(Vector3 deg)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg.X * Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg.Y * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg.Z * Deg2Rad);
        return Quaternion.Normalize(qy * qx * qz);
    }

    public static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of FromEuler (y * x * z order), angles in 0..360.
        var m = Matrix4x4.CreateFromQuaternion(q);
        // Row-vector matrix: rotated basis vectors are the rows.
        float sx = -m.M32;
        // Rounding can push the sine just past 1, where Asin would return NaN.
        sx = Math.Clamp(sx, -1f, 1f);
        float x = MathF.Asin(sx);
        float y, z;
        // Near 90 degrees up or down, y and z turn about the same axis and cannot be told apart;
        // the other branch gives the whole turn to y and sets z to 0.
        if (MathF.Abs(sx) < 0.9999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0f;
        }
        return new Vector3(Wrap(x * Rad2Deg), Wrap(y * Rad2Deg), Wrap(z * Rad2Deg));
    }

    /// <summary>
    /// The remainder keeps its sign, so -30 stays -30 and then becomes 330.
    /// </summary>
    static float Wrap(float a) { a %= 360f; if (a < 0) a += 360f; return a; }

    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
}
