using System.Numerics;

namespace Strokeguard.Engine;

/// <summary>Position, rotation and scale of an object relative to its parent; every object has one.</summary>
public sealed class Transform
{
    // made with the first child: most objects (every stroke piece) have none
    private List<Transform>? _children;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;

    internal Transform(GameObject owner)
    {
        GameObject = owner;
    }

    /// <summary>The object this transform places.</summary>
    public GameObject GameObject { get; }

    /// <summary>The parent, or null for a root object.</summary>
    public Transform? Parent => _parent;

    /// <summary>The direct children, in order.</summary>
    public IReadOnlyList<Transform> Children => (IReadOnlyList<Transform>?)_children ?? [];

    /// <summary>Number of direct children.</summary>
    public int ChildCount => _children?.Count ?? 0;

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            NotifyChanged();
        }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            Quaternion q = Quaternion.Normalize(value);
            bool turned = q != _localRotation;
            _localRotation = q;
            NotifyChanged();
            if (turned)
            {
                NotifyUi();
            }
        }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            bool scaled = value != _localScale;
            _localScale = value;
            NotifyChanged();
            if (scaled)
            {
                NotifyUi();
            }
        }
    }

    /// <summary>Local rotation as Euler angles in degrees.</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => _parent is null ? _localPosition : _parent.TransformPoint(_localPosition);
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : _parent.Rotation * _localRotation;
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    /// <summary>Product of the scales up the parent chain (ignores skew).</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    /// <summary>World +z axis.</summary>
    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathUtil.LookRotation(value);
    }

    /// <summary>World +x axis.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>World +y axis.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Local to world matrix (row vectors, as System.Numerics uses).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            Matrix4x4 local = Matrix4x4.CreateScale(_localScale)
                * Matrix4x4.CreateFromQuaternion(_localRotation)
                * Matrix4x4.CreateTranslation(_localPosition);
            return _parent is null ? local : local * _parent.LocalToWorld;
        }
    }

    /// <summary>A local point in world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        Vector3 p = Vector3.Transform(local * _localScale, _localRotation) + _localPosition;
        return _parent is null ? p : _parent.TransformPoint(p);
    }

    /// <summary>A world point in local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Vector3 p = _parent is null ? world : _parent.InverseTransformPoint(world);
        Vector3 unrotated = Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation));
        return new Vector3(
            SafeDivide(unrotated.X, _localScale.X),
            SafeDivide(unrotated.Y, _localScale.Y),
            SafeDivide(unrotated.Z, _localScale.Z));
    }

    /// <summary>A local direction in world space (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>A world direction in local space (rotation only).</summary>
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Turns the object so that its forward points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    /// <summary>Turns the object so that its forward points at <paramref name="target"/> with the given up.</summary>
    public void LookAt(Vector3 target, Vector3 up) => Rotation = MathUtil.LookRotation(target - Position, up);

    /// <summary>Turns about the world or local axes by Euler degrees.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        Quaternion r = MathUtil.FromEuler(eulerDegrees);
        if (worldSpace)
        {
            // turn the world rotation about world axes: world' = r * world
            Rotation = r * Rotation;
        }
        else
        {
            LocalRotation = _localRotation * r;
        }
    }

    /// <summary>Moves by a world offset.</summary>
    public void Translate(Vector3 worldOffset) => Position += worldOffset;

    /// <summary>Sets world position and rotation at once.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Re-parents, keeping the world pose when <paramref name="worldPositionStays"/>.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent)
        {
            return;
        }
        for (Transform? p = parent; p is not null; p = p._parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{GameObject.Name}' cannot become a child of its own descendant");
            }
        }
        Vector3 pos = Position;
        Quaternion rot = Rotation;
        Vector3 scale = LossyScale;
        bool wasActive = GameObject.ActiveInHierarchy;
        Transform? former = _parent;
        _parent?._children?.Remove(this);
        _parent = parent;
        parent?.AddChild(this);
        GameObject.Runtime?.Ui.OnStructureChanged(GameObject, former);
        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
            Vector3 ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(SafeDivide(scale.X, ps.X), SafeDivide(scale.Y, ps.Y), SafeDivide(scale.Z, ps.Z));
        }
        else
        {
            NotifyChanged();
        }
        GameObject.OnParentChanged(wasActive);
    }

    /// <summary>The child at an index.</summary>
    public Transform GetChild(int index) =>
        _children is not null ? _children[index] : throw new ArgumentOutOfRangeException(nameof(index), "the transform has no children");

    /// <summary>Position among the parent's children (0 for a root); later siblings draw and take the pointer on top.</summary>
    public int GetSiblingIndex() => _parent?._children?.IndexOf(this) ?? 0;

    /// <summary>Moves this transform to a place among its siblings (clamped to the valid range).</summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent?._children is not { } siblings)
        {
            return;
        }
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
        GameObject.Runtime?.Ui.OnStructureChanged(GameObject);
    }

    /// <summary>Moves this transform after its siblings (on top in UI).</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Moves this transform before its siblings (at the back in UI).</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>The first descendant with that name (a path with '/' walks down level by level).</summary>
    public Transform? Find(string name)
    {
        if (name.Contains('/', StringComparison.Ordinal))
        {
            Transform? t = this;
            foreach (string part in name.Split('/'))
            {
                t = t?._children?.FirstOrDefault(c => c.GameObject.Name == part);
            }
            return t;
        }
        if (_children is null)
        {
            return null;
        }
        foreach (Transform c in _children)
        {
            if (c.GameObject.Name == name)
            {
                return c;
            }
        }
        foreach (Transform c in _children)
        {
            Transform? hit = c.Find(name);
            if (hit is not null)
            {
                return hit;
            }
        }
        return null;
    }

    /// <summary>Whether this transform is <paramref name="other"/> or below it.</summary>
    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t is not null; t = t._parent)
        {
            if (t == other)
            {
                return true;
            }
        }
        return false;
    }

    internal void DetachChild(Transform child) => _children?.Remove(child);

    private void AddChild(Transform child) => (_children ??= []).Add(child);

    internal void SetParentRaw(Transform? parent)
    {
        Transform? former = _parent;
        _parent?._children?.Remove(this);
        _parent = parent;
        parent?.AddChild(this);
        GameObject.Runtime?.Ui.OnStructureChanged(GameObject, former);
    }

    internal void SetLocalRaw(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        _localPosition = position;
        _localRotation = rotation;
        _localScale = scale;
        NotifyUi();
    }

    /// <summary>Whether the object has a rect transform: its scale and rotation then place UI.</summary>
    internal bool HasRect { get; set; }

    private void NotifyUi()
    {
        if (HasRect)
        {
            GameObject.Runtime?.Ui.OnRectChanged(GameObject);
        }
    }

    /// <summary>Counts local pose changes, so that followers can tell a direct write.</summary>
    public int Version { get; private set; }

    private void NotifyChanged()
    {
        Version++;
    }

    private static float SafeDivide(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;
}
