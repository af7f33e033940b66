// Transform placement: local position, rotation and scale, the world placement derived from
// the parents (cached, invalidated down the tree on change), and the conversions both ways.
namespace Corvane.Engine;

public sealed partial class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Matrix4x4 _worldToLocal = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _worldDirty;      // _localToWorld and _worldRotation stale
    private bool _inverseDirty;    // _worldToLocal stale
    private int _version;

    // World placement saved across a re-parent that keeps it.
    private Vector3 _keepPosition;
    private Quaternion _keepRotation;
    private Vector3 _keepScale;

    /// <summary>Changes whenever this transform's world placement may have changed (cheap change detection).</summary>
    public int Version => _version;

    /// <summary>Set whenever the placement changes; whoever watches clears it.</summary>
    public bool HasChanged { get; set; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Invalidate(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value.Normalized; Invalidate(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Invalidate(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (Z, then X, then Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => _localRotation.EulerAngles;
        set => LocalRotation = Quaternion.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            if (_parent is null) return _localPosition;
            return LocalToWorldMatrix.GetPosition();
        }
        set
        {
            _localPosition = _parent is null ? value : _parent.WorldToLocalMatrix.MultiplyPoint3x4(value);
            Invalidate();
        }
    }

    public Quaternion Rotation
    {
        get
        {
            if (_parent is null) return _localRotation;
            EnsureWorld();
            return _worldRotation;
        }
        set
        {
            _localRotation = (_parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value).Normalized;
            Invalidate();
        }
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        get => Rotation.EulerAngles;
        set => Rotation = Quaternion.Euler(value);
    }

    /// <summary>World scale, approximate under rotated non-uniform parents.</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (_parent is null) return _localScale;
            return Vector3.Scale(_parent.LossyScale, _localScale);
        }
    }

    public Vector3 Forward
    {
        get => Rotation * Vector3.Forward;
        set => Rotation = Quaternion.LookRotation(value);
    }

    public Vector3 Right
    {
        get => Rotation * Vector3.Right;
        set => Rotation = Quaternion.FromToRotation(Vector3.Right, value);
    }

    public Vector3 Up
    {
        get => Rotation * Vector3.Up;
        set => Rotation = Quaternion.FromToRotation(Vector3.Up, value);
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            EnsureWorld();
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            EnsureWorld();
            if (_inverseDirty)
            {
                _worldToLocal = _localToWorld.Inverse;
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

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = rotation.Normalized;
        Invalidate();
    }

    /// <summary>Moves by <paramref name="translation"/> in its own axes (Self) or in world axes (World).</summary>
    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.World) Position += translation;
        else Position += TransformDirection(translation);
    }

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    /// <summary>Rotates by Euler angles about its own axes (Self) or the world axes (World).</summary>
    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = Quaternion.Euler(eulers);
        if (relativeTo == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    /// <summary>Rotates by <paramref name="angle"/> degrees about <paramref name="axis"/>.</summary>
    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self) LocalRotation = _localRotation * Quaternion.AngleAxis(angle, axis);
        else Rotation = Quaternion.AngleAxis(angle, axis) * Rotation;
    }

    /// <summary>Rotates about a world-space axis through a world point.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quaternion.AngleAxis(angle, axis);
        Position = point + q * (Position - point);
        Rotation = q * Rotation;
    }

    /// <summary>Turns so that forward points at <paramref name="worldPosition"/>.</summary>
    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.Up);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - Position;
        if (dir.SqrMagnitude < 1e-12f) return;
        Rotation = Quaternion.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.Up);

    public Vector3 TransformPoint(Vector3 p) => LocalToWorldMatrix.MultiplyPoint3x4(p);
    public Vector3 InverseTransformPoint(Vector3 p) => WorldToLocalMatrix.MultiplyPoint3x4(p);

    /// <summary>Rotates a direction from local to world (scale ignored).</summary>
    public Vector3 TransformDirection(Vector3 d) => Rotation * d;
    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(Rotation) * d;

    /// <summary>Local to world with rotation and scale, no translation.</summary>
    public Vector3 TransformVector(Vector3 v) => LocalToWorldMatrix.MultiplyVector(v);
    public Vector3 InverseTransformVector(Vector3 v) => WorldToLocalMatrix.MultiplyVector(v);

    private void EnsureWorld()
    {
        if (!_worldDirty) return;
        var local = Matrix4x4.TRS(_localPosition, _localRotation, _localScale);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = _parent.LocalToWorldMatrix * local;
            _worldRotation = (_parent.Rotation * _localRotation).Normalized;
        }
        _worldDirty = false;
        _inverseDirty = true;
    }

    /// <summary>Rises whenever any transform's placement changes (lets physics skip a scan when nothing moved).</summary>
    internal static int AnyChange;

    /// <summary>Rises whenever any transform changes parent (physics then finds the colliders' bodies again).</summary>
    internal static int HierarchyChange;

    private void Invalidate()
    {
        AnyChange++;
        _version++;
        HasChanged = true;
        _worldDirty = true;
        InvalidateChildren();
    }

    // Every descendant's world placement depends on this one; bump them all so Version stays exact.
    private void InvalidateChildren()
    {
        var children = ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            c._version++;
            c.HasChanged = true;
            c._worldDirty = true;
            c.InvalidateChildren();
        }
    }

    partial void BeforeReparent(bool worldPositionStays)
    {
        if (!worldPositionStays) return;
        _keepPosition = Position;
        _keepRotation = Rotation;
        _keepScale = LossyScale;
    }

    partial void AfterReparent(bool worldPositionStays)
    {
        HierarchyChange++;
        if (worldPositionStays)
        {
            if (_parent is null)
            {
                _localPosition = _keepPosition;
                _localRotation = _keepRotation;
                _localScale = _keepScale;
            }
            else
            {
                _localPosition = _parent.WorldToLocalMatrix.MultiplyPoint3x4(_keepPosition);
                _localRotation = (Quaternion.Inverse(_parent.Rotation) * _keepRotation).Normalized;
                var ps = _parent.LossyScale;
                _localScale = new Vector3(Div(_keepScale.X, ps.X), Div(_keepScale.Y, ps.Y), Div(_keepScale.Z, ps.Z));
            }
        }
        Invalidate();
    }

    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    internal void CopyPlacementFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        Invalidate();
    }
}

/// <summary>Axes a move or turn is expressed in.</summary>
public enum Space
{
    World,
    Self,
}
