using System.Numerics;

namespace PuzzleBattle.Engine;

// Hierarchy and transform. The world position of a child is its parent's world position plus its local
// position, scaled by the parent's world scale and turned by the parent's world rotation; the world scale is
// the product of the local scales (lossy under rotation, as engine transforms are).
public sealed partial class SceneObject
{
    internal readonly List<SceneObject> ChildList = new();
    private Vector3 _localPosition;
    private Vector3 _localScale = Vector3.One;
    private Quaternion _localRotation = Quaternion.Identity;
    private RectLayout? _rect;

    public SceneObject? Parent { get; private set; }

    public int ChildCount => ChildList.Count;

    /// <summary>Changes whenever a child is added, removed or moved: an owner that keeps its own picture of the
    /// children (where each one stands) knows from it that someone else changed them.</summary>
    public int ChildrenVersion { get; private set; }

    internal void ChildrenChanged() => ChildrenVersion++;

    public SceneObject GetChild(int index) => ChildList[index];

    /// <summary>The children in sibling order (a copy).</summary>
    public SceneObject[] GetChildren() => ChildList.ToArray();

    /// <summary>The first direct child with the name, or nothing; a path "a/b" descends.</summary>
    public SceneObject? FindChild(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            foreach (var child in current.ChildList)
            {
                if (child.Name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>True when this object is <paramref name="other"/> or lies below it.</summary>
    public bool IsChildOf(SceneObject other)
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            if (ReferenceEquals(o, other))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Moves the object under <paramref name="parent"/> (nothing: to the roots of its own scene).
    /// By default the world position and scale are kept.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPosition = true)
    {
        ThrowIfGone();
        if (ReferenceEquals(parent, Parent))
        {
            return;
        }

        if (parent is not null)
        {
            if (parent.IsDestroyed)
            {
                throw new InvalidOperationException($"Cannot parent '{Name}' to destroyed '{parent.Name}'.");
            }

            if (parent.IsChildOf(this))
            {
                throw new InvalidOperationException($"Cannot parent '{Name}' below itself.");
            }

            if (!ReferenceEquals(parent.Host, Host))
            {
                throw new InvalidOperationException("Objects of different hosts cannot be joined.");
            }
        }

        // The world values are needed only to keep them (a rectangle's position walks up its parents).
        var worldPosition = keepWorldPosition ? Position : default;
        var worldScale = keepWorldPosition ? LossyScale : default;
        var worldRotation = keepWorldPosition ? Rotation : default;
        var wasActive = ActiveInHierarchy;
        var scene = Scene;

        Detach();
        if (parent is null)
        {
            _scene = scene;
            scene.Roots.Add(this);
        }
        else
        {
            Parent = parent;
            parent.ChildList.Add(this);
            parent.ChildrenChanged();
        }

        if (keepWorldPosition)
        {
            var parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = SafeDivide(worldScale, parentScale, _localScale);
            Rotation = worldRotation;
            Position = worldPosition;
        }

        var nowActive = ActiveInHierarchy;
        if (wasActive != nowActive)
        {
            Host.HierarchyActivityChanged(this, wasActive, nowActive);
        }
    }

    /// <summary>Makes room for <paramref name="count"/> children at once: an object that holds many (a board, an
    /// effect layer) then never grows its list while it fills and empties.</summary>
    public void ReserveChildren(int count) => ChildList.EnsureCapacity(count);

    /// <summary>Takes the object out of its parent's children or its scene's roots.</summary>
    internal void Detach()
    {
        if (Parent is not null)
        {
            RemoveFrom(Parent.ChildList);
            Parent.ChildrenChanged();
            Parent = null;
        }
        else if (_scene is not null)
        {
            // The scene stays recorded, so a destroyed root still reports where it was.
            RemoveFrom(_scene.Roots);
        }
    }

    private List<SceneObject> SiblingList => Parent?.ChildList ?? Scene.Roots;

    /// <summary>Place among the siblings (children of the parent, or roots of the scene).</summary>
    public int SiblingIndex
    {
        get => SiblingList.IndexOf(this);
        set => SetSiblingIndex(value);
    }

    public void SetSiblingIndex(int index)
    {
        var list = SiblingList;
        var at = IndexIn(list);
        if (at < 0)
        {
            list.Insert(Math.Clamp(index, 0, list.Count), this);
            Parent?.ChildrenChanged();
            return;
        }

        MoveSibling(list, at, index);
    }

    /// <summary>
    /// <see cref="SetSiblingIndex"/> for a caller that knows where the object stands now: when
    /// <paramref name="current"/> is its place the siblings are not searched. Otherwise the same as
    /// <see cref="SetSiblingIndex"/>.
    /// </summary>
    public void SetSiblingIndex(int current, int index)
    {
        var list = SiblingList;
        if ((uint)current < (uint)list.Count && ReferenceEquals(list[current], this))
        {
            MoveSibling(list, current, index);
            return;
        }

        SetSiblingIndex(index);
    }

    // Where it lands once taken out; already there, nothing moves. The siblings between shift by one in place.
    private void MoveSibling(List<SceneObject> list, int at, int index)
    {
        var target = Math.Clamp(index, 0, list.Count - 1);
        if (target == at)
        {
            return;
        }

        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        if (target < at)
        {
            span[target..at].CopyTo(span[(target + 1)..]);
        }
        else
        {
            span[(at + 1)..(target + 1)].CopyTo(span[at..]);
        }

        span[target] = this;
        Parent?.ChildrenChanged();
    }

    // By identity, without a comparer: objects are told apart by reference only.
    private int IndexIn(List<SceneObject> list)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        for (var i = 0; i < span.Length; i++)
        {
            if (ReferenceEquals(span[i], this))
            {
                return i;
            }
        }

        return -1;
    }

    private void RemoveFrom(List<SceneObject> list)
    {
        var at = IndexIn(list);
        if (at >= 0)
        {
            list.RemoveAt(at);
        }
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>The position relative to the parent (its pivot, for a UI rectangle); on an object with a
    /// rectangle it moves the anchored position with it.</summary>
    public Vector3 LocalPosition
    {
        get => _rect is null ? _localPosition : new Vector3(_rect.AnchoredPosition + _rect.AnchorReference(), _localPosition.Z);
        set
        {
            _localPosition = value;
            if (_rect is not null)
            {
                _rect.AnchoredPosition = new Vector2(value.X, value.Y) - _rect.AnchorReference();
            }
        }
    }

    /// <summary>Moves the local position up by <paramref name="amount"/> (down when negative) and gives the new
    /// position: the same as reading <see cref="LocalPosition"/>, adding to its Y and setting it, with the
    /// rectangle's anchors looked up once.</summary>
    public Vector3 AddLocalY(float amount)
    {
        if (_rect is null)
        {
            _localPosition.Y += amount;
            return _localPosition;
        }

        var reference = _rect.AnchorReference();
        var moved = new Vector3(_rect.AnchoredPosition + reference, _localPosition.Z);
        moved.Y += amount;
        _localPosition = moved;
        _rect.AnchoredPosition = new Vector2(moved.X, moved.Y) - reference;
        return moved;
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    /// <summary>The rotation relative to the parent; kept normalised.</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set => _localRotation = Normalised(value);
    }

    /// <summary>The world rotation: the parent's world rotation, then the local one.</summary>
    public Quaternion Rotation
    {
        get => Parent is null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * Normalised(value);
    }

    /// <summary>The local rotation as angles in degrees about X, Y and Z (applied Z, then X, then Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => ToEuler(_localRotation);
        set => LocalRotation = FromEuler(value);
    }

    /// <summary>The world position.</summary>
    public Vector3 Position
    {
        get => Parent is null ? LocalPosition : Parent.TransformPoint(LocalPosition);
        set
        {
            if (Parent is null)
            {
                LocalPosition = value;
                return;
            }

            LocalPosition = Parent.InverseTransformPoint(value, LocalPosition);
        }
    }

    /// <summary>A point given relative to this object, in world space.</summary>
    public Vector3 TransformPoint(Vector3 local) => Position + Vector3.Transform(local * LossyScale, Rotation);

    /// <summary>A world point relative to this object; an axis without scale keeps <paramref name="fallback"/>.</summary>
    internal Vector3 InverseTransformPoint(Vector3 world, Vector3 fallback) =>
        SafeDivide(Vector3.Transform(world - Position, Quaternion.Inverse(Rotation)), LossyScale, fallback);

    /// <summary>The world scale: the product of the local scales up to the root.</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    public bool HasRect => _rect is not null;

    /// <summary>The UI rectangle, made on first use.</summary>
    public RectLayout Rect => _rect ??= MakeRect();

    // A rectangle made later keeps the place the object already had.
    private RectLayout MakeRect()
    {
        var rect = new RectLayout(this);
        rect.AnchoredPosition = new Vector2(_localPosition.X, _localPosition.Y) - rect.AnchorReference();
        return rect;
    }

    /// <summary>Degrees about X, Y and Z as a rotation applied Z first, then X, then Y.</summary>
    internal static Quaternion FromEuler(Vector3 degrees)
    {
        const float toRadians = MathF.PI / 180f;
        var x = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * toRadians);
        var y = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * toRadians);
        var z = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * toRadians);
        return Quaternion.Normalize(y * x * z);
    }

    /// <summary>The angles of <see cref="FromEuler"/>, each in [0, 360).</summary>
    internal static Vector3 ToEuler(Quaternion q)
    {
        q = Normalised(q);
        var sinX = Math.Clamp(2f * ((q.W * q.X) - (q.Y * q.Z)), -1f, 1f);
        var x = MathF.Asin(sinX);
        float y, z;
        if (MathF.Abs(sinX) < 0.9999f)
        {
            y = MathF.Atan2(2f * ((q.W * q.Y) + (q.X * q.Z)), 1f - (2f * ((q.X * q.X) + (q.Y * q.Y))));
            z = MathF.Atan2(2f * ((q.W * q.Z) + (q.X * q.Y)), 1f - (2f * ((q.X * q.X) + (q.Z * q.Z))));
        }
        else
        {
            // Looking straight up or down: Y and Z turn about one axis; it is all given to Y.
            y = MathF.Atan2(2f * ((q.W * q.Y) - (q.X * q.Z)), 1f - (2f * ((q.Y * q.Y) + (q.Z * q.Z))));
            z = 0f;
        }

        const float toDegrees = 180f / MathF.PI;
        return new Vector3(Wrap(x * toDegrees), Wrap(y * toDegrees), Wrap(z * toDegrees));
    }

    private static float Wrap(float degrees)
    {
        var wrapped = degrees % 360f;
        if (wrapped < 0f)
        {
            wrapped += 360f;
        }

        return wrapped >= 359.9995f ? 0f : wrapped;
    }

    private static Quaternion Normalised(Quaternion q)
    {
        if (!float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W))
        {
            throw new ArgumentException($"Rotation {q} is not a finite quaternion.", nameof(q));
        }

        var length = q.Length();
        return length < 1e-6f ? Quaternion.Identity : Quaternion.Normalize(q);
    }

    private static Vector3 SafeDivide(Vector3 value, Vector3 by, Vector3 fallback) => new(
        by.X == 0f ? fallback.X : value.X / by.X,
        by.Y == 0f ? fallback.Y : value.Y / by.Y,
        by.Z == 0f ? fallback.Z : value.Z / by.Z);
}
