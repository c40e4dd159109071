using System.Numerics;

namespace Bonecrash.Platform;

/// <summary>
/// Placement of a scene object in the level's plane: position (x, y in the plane, z the depth),
/// rotation about the depth axis in degrees (counter-clockwise positive) and scale, relative to the parent.
/// </summary>
public sealed class Transform : Component
{
    Vector3 _localPosition;
    float _localRotation;
    Vector3 _localScale = Vector3.One;
    [NonSerialized] internal Transform? _parent;
    [NonSerialized] internal readonly List<Transform> _children = new();

    // World placement, recomputed lazily when something above changed.
    [NonSerialized] bool _dirty = true;
    [NonSerialized] Matrix3x2 _world;
    [NonSerialized] float _worldZ, _worldRotation;
    [NonSerialized] Vector3 _lossyScale;

    /// <summary>Bumped whenever the world placement of this transform changes (own move or a parent's).</summary>
    [NonSerialized] internal int _version;
    /// <summary>Set once the object carries a body or a collider: physics hears of moves and activation changes.</summary>
    [NonSerialized] internal PhysicsWorld? _physicsWorld;
    [NonSerialized] internal bool _physicsQueued;

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => _children.Count;

    /// <summary>Changes whenever the world placement changes; physics compares it to see code moves.</summary>
    public int Version => _version;

    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)_children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"{Name} has {_children.Count} children, asked for {index}");
        return _children[index];
    }

    public IReadOnlyList<Transform> Children => _children;

    /// <summary>The direct child of that name, or a path of names separated by '/'; null when absent (inactive children too).</summary>
    public Transform? Find(string name)
    {
        if (name.Contains('/'))
        {
            Transform? t = this;
            foreach (var part in name.Split('/'))
            {
                t = t?.FindDirect(part);
                if (t == null) return null;
            }
            return t;
        }
        return FindDirect(name);
    }

    Transform? FindDirect(string name)
    {
        foreach (var c in _children)
            if (c._gameObject != null && c._gameObject.Name == name && !c._gameObject.IsDestroyed) return c;
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    public int GetSiblingIndex() => _parent != null ? _parent._children.IndexOf(this) : GameObject.SceneRootIndex();

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) { GameObject.SetSceneRootIndex(index); return; }
        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Moves under a new parent; with <paramref name="worldPositionStays"/> the world placement is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        if (parent != null && parent.IsChildOf(this))
        {
            Log.Info($"SetParent: {Name} cannot become a child of its own descendant {parent.Name}");
            return;
        }
        Vector3 wp = default, ws = default;
        float wr = 0;
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }

        bool wasActive = GameObject.ActiveInHierarchy;
        var oldParent = _parent;
        oldParent?._children.Remove(this);
        if (oldParent == null) GameObject.RemoveFromSceneRoots();
        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            if (parent.GameObject.Scene != GameObject.Scene) GameObject.MoveToScene(parent.GameObject.Scene, false);
        }
        else GameObject.AddToSceneRoots();

        if (worldPositionStays)
        {
            var pscale = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDiv(ws.X, pscale.X), SafeDiv(ws.Y, pscale.Y), SafeDiv(ws.Z, pscale.Z));
            _localRotation = wr - (parent?.Rotation ?? 0f);
            MarkDirty();
            Position = wp;
        }
        else MarkDirty();

        GameObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    static float SafeDiv(float a, float b) => b == 0f ? a : a / b;

    // ---- local placement ----

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    /// <summary>Local rotation about the depth axis in degrees, as set (not normalised).</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; MarkDirty(); }
    }

    /// <summary>Local Euler angles; only z is used, read back in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => new(0, 0, Mathf.NormalizeAngle360(_localRotation));
        set => LocalRotation = value.Z;
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    // ---- world placement ----

    public Vector3 Position
    {
        get { Refresh(); return new Vector3(_world.M31, _world.M32, _worldZ); }
        set
        {
            if (_parent == null) _localPosition = value;
            else
            {
                var p = _parent.InverseTransformPoint(value);
                _localPosition = p;
            }
            MarkDirty();
        }
    }

    public Vector2 Position2D => new(Position.X, Position.Y);

    /// <summary>World rotation about the depth axis in degrees (sum of the local rotations up the hierarchy).</summary>
    public float Rotation
    {
        get { Refresh(); return _worldRotation; }
        set { _localRotation = value - (_parent?.Rotation ?? 0f); MarkDirty(); }
    }

    /// <summary>World Euler angles; only z is used, read back in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => new(0, 0, Mathf.NormalizeAngle360(Rotation));
        set => Rotation = value.Z;
    }

    /// <summary>The world scale, the product of the local scales up the hierarchy.</summary>
    public Vector3 LossyScale
    {
        get { Refresh(); return _lossyScale; }
    }

    public Vector3 Right
    {
        get { Refresh(); var r = _worldRotation * Mathf.Deg2Rad; return new Vector3(MathF.Cos(r), MathF.Sin(r), 0); }
    }

    public Vector3 Up
    {
        get { Refresh(); var r = _worldRotation * Mathf.Deg2Rad; return new Vector3(-MathF.Sin(r), MathF.Cos(r), 0); }
    }

    public Matrix3x2 LocalToWorld2D
    {
        get { Refresh(); return _world; }
    }

    public void SetPositionAndRotation(Vector3 position, float rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 delta) => Position += delta;
    public void Rotate(float degrees) => LocalRotation += degrees;

    public Vector3 TransformPoint(Vector3 local)
    {
        Refresh();
        var p = Vector2.Transform(new Vector2(local.X, local.Y), _world);
        return new Vector3(p.X, p.Y, _worldZ + local.Z * _lossyScale.Z);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        if (!Matrix3x2.Invert(_world, out var inv)) inv = Matrix3x2.Identity;
        var p = Vector2.Transform(new Vector2(world.X, world.Y), inv);
        return new Vector3(p.X, p.Y, SafeDiv(world.Z - _worldZ, _lossyScale.Z));
    }

    public Vector3 TransformDirection(Vector3 dir)
    {
        var r = Rotation * Mathf.Deg2Rad;
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector3(dir.X * c - dir.Y * s, dir.X * s + dir.Y * c, dir.Z);
    }

    public Vector3 InverseTransformDirection(Vector3 dir)
    {
        var r = -Rotation * Mathf.Deg2Rad;
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector3(dir.X * c - dir.Y * s, dir.X * s + dir.Y * c, dir.Z);
    }

    internal void MarkDirty()
    {
        _dirty = true;
        _version++;
        _physicsWorld?.TransformChanged(this);
        var kids = _children;
        for (int i = 0; i < kids.Count; i++) kids[i].MarkDirty();
    }

    void Refresh()
    {
        if (!_dirty) return;
        var local = Matrix3x2.CreateScale(_localScale.X, _localScale.Y)
                    * Matrix3x2.CreateRotation(_localRotation * Mathf.Deg2Rad)
                    * Matrix3x2.CreateTranslation(_localPosition.X, _localPosition.Y);
        if (_parent == null)
        {
            _world = local;
            _worldZ = _localPosition.Z;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            _parent.Refresh();
            _world = local * _parent._world;
            _worldZ = _parent._worldZ + _localPosition.Z * _parent._lossyScale.Z;
            _worldRotation = _parent._worldRotation + _localRotation;
            _lossyScale = _parent._lossyScale * _localScale;
        }
        _dirty = false;
    }

    /// <summary>Physics writes a body's pose here; the world pose is set without waking the body's teleport check.</summary>
    internal void SetWorldPoseFromPhysics(float x, float y, float rotationDegrees)
    {
        var z = Position.Z;
        Position = new Vector3(x, y, z);
        Rotation = rotationDegrees;
    }
}
