using System.Numerics;

namespace Pebblegap.Engine.Scenes;

/// <summary>Position, rotation about z (degrees, counterclockwise) and scale of a scene object, relative to its parent.</summary>
public sealed class Transform
{
    // Versions come from the runtime's one counter, so a parent's and a child's compare.
    private readonly Runtime _runtime;

    private Vector3 _localPosition;
    private float _localRotation;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    internal readonly List<Transform> ChildList = new();
    private long _version;

    internal Transform(SceneObject owner)
    {
        SceneObject = owner;
        _runtime = owner.Scene.Runtime;
        _version = ++_runtime.TransformStamp;
    }

    public SceneObject SceneObject { get; }
    public Transform? Parent => _parent;
    public int ChildCount => ChildList.Count;
    public Transform GetChild(int index) => ChildList[index];

    /// <summary>Grows whenever this transform or one of its parents changes; lets bodies notice moves made by code.</summary>
    public long HierarchyVersion
    {
        get
        {
            long v = _version;
            for (var p = _parent; p != null; p = p._parent)
                if (p._version > v) v = p._version;
            return v;
        }
    }

    private void Touch() => _version = ++_runtime.TransformStamp;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Touch(); }
    }

    public float LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; Touch(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Touch(); }
    }

    public Vector3 Position
    {
        get => _parent == null ? _localPosition : _parent.TransformPoint(_localPosition);
        set
        {
            _localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
            Touch();
        }
    }

    /// <summary>World rotation about z in degrees.</summary>
    public float Rotation
    {
        get
        {
            float r = _localRotation;
            for (var p = _parent; p != null; p = p._parent) r += p._localRotation;
            return r;
        }
        set
        {
            _localRotation = _parent == null ? value : value - _parent.Rotation;
            Touch();
        }
    }

    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        var scaled = local * LossyScale;
        var rotated = RotateZ(scaled, Rotation);
        return rotated + Position;
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var d = RotateZ(world - Position, -Rotation);
        var s = LossyScale;
        return new Vector3(s.X == 0 ? 0 : d.X / s.X, s.Y == 0 ? 0 : d.Y / s.Y, s.Z == 0 ? 0 : d.Z / s.Z);
    }

    /// <summary>Moves along this object's own axes (rotation applies, scale does not).</summary>
    public void Translate(Vector3 delta) => Position += RotateZ(delta, Rotation);

    public void Translate(float x, float y, float z = 0) => Translate(new Vector3(x, y, z));

    /// <summary>Turns about the own z axis by the given degrees.</summary>
    public void Rotate(float degrees) => LocalRotation = _localRotation + degrees;

    /// <summary>Re-parents; by default the world position and rotation stay as they are.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, _parent)) return;
        for (var p = parent; p != null; p = p._parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("A transform cannot become its own descendant.");

        var worldPos = Position;
        var worldRot = Rotation;
        if (_parent != null) _parent.ChildList.Remove(this);
        else SceneObject.Scene?.RemoveRoot(SceneObject);
        _parent = parent;
        if (parent != null) parent.ChildList.Add(this);
        else SceneObject.Scene?.AddRoot(SceneObject);
        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
        }
        Touch();
        SceneObject.OnParentChanged();
    }

    public static Vector3 RotateZ(Vector3 v, float degrees)
    {
        if (degrees == 0) return v;
        float rad = degrees * (MathF.PI / 180f);
        float c = MathF.Cos(rad), s = MathF.Sin(rad);
        return new Vector3(v.X * c - v.Y * s, v.X * s + v.Y * c, v.Z);
    }
}
