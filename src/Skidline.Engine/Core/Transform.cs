/*
 * Keeps a tree of nodes that store their pose relative to a parent and give world values on
 * request. The local setters end in MarkDirty, which spreads down to the children, while world
 * reads go through Refresh, which brings the ancestors up to date first. The world setters convert
 * their value with the parent's pose and hand it to the local setters, so only local values are
 * the source of truth. SetParent keeps both ends of the parent-child link in step and tells the
 * scene object.
 */
using System.Numerics;

namespace Skidline.Engine.Core;

/// <summary>
/// A scene node: local position, rotation and scale under a parent, with world values derived on demand.
/// World values are cached and recomputed only after something above them moved.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    /// <summary>
    /// Starts true so that the first world read computes the matrix. A clean node never sits under
    /// a dirty parent, and MarkDirty relies on that.
    /// </summary>
    private bool _dirty = true;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public string Name => SceneObject.Name;

    public Transform? Parent { get; private set; }

    /// <summary>
    /// This is the live list, not a copy, so re-parenting a child inside a foreach over it makes
    /// the enumeration throw.
    /// </summary>
    public IReadOnlyList<Transform> Children => _children;

    public int ChildCount => _children.Count;

    /// <summary>Bumped on every change of this node or one above it; lets readers cache derived data.</summary>
    public int Version { get; private set; }

    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t.Parent is not null)
            {
                t = t.Parent;
            }

            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            // Refresh builds a matrix straight from this value, so it must have unit length or it
            // would add scaling.
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>
    /// Only the quaternion is stored; angles are worked out from it on each read, so the numbers
    /// last set are not kept.
    /// </summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(_localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            // The inverse is not cached: each read inverts again, so keep the result when
            // converting many points.
            Matrix4x4.Invert(LocalToWorldMatrix, out Matrix4x4 inv);
            return inv;
        }
    }

    public Vector3 Position
    {
        get
        {
            Refresh();
            return _localToWorld.Translation;
        }
        set
        {
            if (Parent is null)
            {
                LocalPosition = value;
            }
            else
            {
                // With an unrotated parent at (10,0,0) scaled by 2, a world position of (14,0,0)
                // is stored as (2,0,0).
                LocalPosition = Vector3.Transform(value, Parent.WorldToLocalMatrix);
            }
        }
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return _worldRotation;
        }
        set
        {
            if (Parent is null)
            {
                LocalRotation = value;
            }
            else
            {
                // Undoes the parent's part of the product in Refresh: parent turned 30° and 90°
                // wanted about the same axis leaves 60° local.
                LocalRotation = Quaternion.Inverse(Parent.Rotation) * value;
            }
        }
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>The product of the local scales up to the root (ignores shear from rotated parents).</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    /// <summary>
    /// Uses the rotation alone, so position and scale do not affect the result and its length is
    /// kept.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>
    /// The delta is in world axes, whichever way the node is turned.
    /// </summary>
    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>
    /// The new turn is the right-hand factor, so it happens about the node's own axes.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) =>
        LocalRotation = _localRotation * MathUtil.FromEulerDegrees(eulerDegrees);

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        Vector3 dir = target - Position;
        // The length is squared, so this means closer than 1e-6 units; there is no usable
        // direction then and the rotation stays as it is.
        if (dir.LengthSquared() < 1e-12f)
        {
            return;
        }

        Rotation = MathUtil.LookRotation(dir, up);
    }

    public Transform GetChild(int index) => _children[index];

    public int GetSiblingIndex() => Parent is null ? 0 : Parent._children.IndexOf(this);

    /// <summary>Finds a descendant by name, or by a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (string part in path.Split('/'))
        {
            if (current is null)
            {
                return null;
            }

            // Takes the first child with a matching name and never backtracks: "A/B" gives null if
            // B sits only under a second child named A.
            Transform? next = null;
            foreach (Transform c in current._children)
            {
                if (c.Name == part)
                {
                    next = c;
                    break;
                }
            }

            current = next;
        }

        return current;
    }

    /// <summary>Depth-first search of all descendants for the first node with this name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (Transform c in _children)
        {
            if (c.Name == name)
            {
                return c;
            }

            Transform? found = c.FindDeep(name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// A node counts as a child of itself, which is how SetParent also refuses to put a node under
    /// itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t is not null; t = t.Parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Re-parents this node; with <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
        {
            return;
        }

        if (parent is not null && parent.IsChildOf(this))
        {
            throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent.Name}'.");
        }

        // The world pose must be read before the links change. Reading it also leaves this node
        // clean, so the later MarkDirty reaches the children.
        Vector3 worldPos = Position;
        Quaternion worldRot = Rotation;
        Vector3 worldScale = LossyScale;

        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);

        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
            Vector3 ps = parent?.LossyScale ?? Vector3.One;
            // Divides out the new parent's scale: world 6 under a parent of 2 gives local 3. An
            // axis where the parent is 0 takes the world value undivided.
            LocalScale = new Vector3(
                ps.X != 0 ? worldScale.X / ps.X : worldScale.X,
                ps.Y != 0 ? worldScale.Y / ps.Y : worldScale.Y,
                ps.Z != 0 ? worldScale.Z / ps.Z : worldScale.Z);
        }
        else
        {
            MarkDirty();
        }

        // Comes last, once links and pose are both in place.
        SceneObject.OnParentChanged();
    }

    /// <summary>
    /// Shortens the parent's child list, which is why GameRuntime.DestroyObject walks children from
    /// last to first.
    /// </summary>
    internal void DetachFromParentForDestroy()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }

    private void MarkDirty()
    {
        // The descendants are already dirty here, so the walk can stop. Their Version stays put
        // until a read has made them clean again.
        if (_dirty)
        {
            Version++;
            return;
        }

        _dirty = true;
        Version++;
        foreach (Transform c in _children)
        {
            c.MarkDirty();
        }
    }

    private void Refresh()
    {
        if (!_dirty)
        {
            return;
        }

        // Vectors multiply from the left, so the order is scale, rotate, translate, and the
        // parent's matrix goes on the right.
        Matrix4x4 local = Matrix4x4.CreateScale(_localScale)
            * Matrix4x4.CreateFromQuaternion(_localRotation)
            * Matrix4x4.CreateTranslation(_localPosition);
        if (Parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * Parent.LocalToWorldMatrix;
            // Quaternions compose the other way round, parent first. Rotation is tracked apart
            // from the matrix so that scale never gets into it.
            _worldRotation = Quaternion.Normalize(Parent.Rotation * _localRotation);
        }

        _dirty = false;
    }
}
