/*
 * Keeps scene objects in a tree and turns local position, scale and z rotation into world values
 * and back. World values are not stored: they are computed on each read by walking up the parents,
 * so a change to a parent shows in its descendants at once. _parent and the parent's _children
 * hold the same link from both ends, and SetParent and DetachFromParentForDestroy change the two
 * together. Objects without a parent take their order from the Owner's SceneRoots instead.
 */
using System.Numerics;

namespace Engine;

/// <summary>Position, scale and rotation about z of a scene object, relative to its parent.</summary>
public class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;

    public Transform? Parent => _parent;

    public IReadOnlyList<Transform> Children => _children;

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Rotation about the z axis in degrees, counter-clockwise.</summary>
    public float LocalRotationZ { get; set; }

    /// <summary>
    /// Vectors are rows here, so the factors apply from left to right: with scale 2, rotation 90
    /// and position (10, 0, 0), the point (1, 0, 0) becomes (2, 0, 0), then (0, 2, 0), then (10, 2,
    /// 0). Position is read through the property because UiRect overrides it.
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale)
        * Matrix4x4.CreateRotationZ(LocalRotationZ * (MathF.PI / 180f))
        * Matrix4x4.CreateTranslation(LocalPosition);

    public Matrix4x4 LocalToWorld => _parent is null ? LocalMatrix : LocalMatrix * _parent.LocalToWorld;

    public Vector3 Position
    {
        get => Vector3.Transform(Vector3.Zero, LocalToWorld);
        set
        {
            if (_parent is null)
            {
                LocalPosition = value;
                return;
            }
            // LocalPosition is measured in the parent's space, so the world point goes back
            // through the parent's matrix, not through this object's own.
            Matrix4x4.Invert(_parent.LocalToWorld, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    /// <summary>World rotation about z in degrees.</summary>
    public float RotationZ
    {
        get => LocalRotationZ + (_parent?.RotationZ ?? 0f);
        set => LocalRotationZ = value - (_parent?.RotationZ ?? 0f);
    }

    /// <summary>World scale, the product of the scales up the hierarchy.</summary>
    public Vector3 LossyScale => _parent is null ? LocalScale : LocalScale * _parent.LossyScale;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inv);
        return Vector3.Transform(world, inv);
    }

    public int SiblingIndex
    {
        get
        {
            if (_parent is not null) return _parent._children.IndexOf(this);
            return Owner.SceneRoots?.IndexOf(Owner) ?? 0;
        }
        set
        {
            var list = _parent is not null ? null : Owner.SceneRoots;
            if (_parent is not null)
            {
                // Removing first makes value an index into the list without this object: of three
                // children two remain, so int.MaxValue is clamped to 2 and the object goes last.
                _parent._children.Remove(this);
                _parent._children.Insert(Math.Clamp(value, 0, _parent._children.Count), this);
            }
            else if (list is not null)
            {
                list.Remove(Owner);
                list.Insert(Math.Clamp(value, 0, list.Count), Owner);
            }
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>Finds a descendant by a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        // Takes the first live child with the name at each level and does not go back to try a
        // later namesake; an empty path gives this transform itself.
        var t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in t._children)
            {
                if (!c.IsDestroyed && c.Owner.Name == part)
                {
                    next = c;
                    break;
                }
            }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so an object counts as its own child; SetParent relies on that
        // to refuse an object as its own parent.
        for (var t = this; t is not null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Moves the object under <paramref name="parent"/> (a scene root when null).</summary>
    public void SetParent(Transform? parent, bool keepWorldPosition = true)
    {
        if (parent == _parent) return;
        if (parent is not null && parent.IsChildOf(this))
            throw new InvalidOperationException($"'{Owner.Name}' cannot become a child of its own descendant '{parent.Owner.Name}'.");
        // These are read while the old parent is still linked; after the relink the same
        // properties would answer for the new one.
        var wasActive = Owner.ActiveInHierarchy;
        var world = Position;
        var worldRot = RotationZ;
        if (_parent is not null) _parent._children.Remove(this);
        else Owner.DetachRoot();
        _parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            Owner.KeptAcrossLoads = false;
        }
        else Owner.AttachRoot(Scenes.Active);
        if (keepWorldPosition)
        {
            // Position and rotation are restored but LocalScale is left alone, so the world scale
            // can change with the new parent.
            Position = world;
            RotationZ = worldRot;
        }
        Owner.OnHierarchyActiveChanged(wasActive);
    }

    /// <summary>
    /// Unlike SetParent(null), this does not attach the object to the scene roots; on a root it
    /// does nothing.
    /// </summary>
    internal void DetachFromParentForDestroy()
    {
        if (_parent is not null)
        {
            _parent._children.Remove(this);
            _parent = null;
        }
    }
}
