using System.Numerics;
using PemberDash.Engine.Maths;

namespace PemberDash.Engine;

/// <summary>
/// Where a scene object stands: its parent, children, and local position, rotation and scale.
/// World values are derived from the parent chain. Euler angles are degrees in the order of
/// <see cref="Rotations"/> (roll, then pitch, then yaw).
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    // The world values of a transform with a parent, worked out from the parent chain when first
    // read after a change anywhere up the chain. A change marks the transform and its descendants;
    // the descendants of a marked transform are all marked (working one out works out its
    // parents first), so marking stops at one already marked. A root's world values are its own
    // and it is never marked.
    private Vector3 worldPosition;
    private Quaternion worldRotation = Quaternion.Identity;
    private Vector3 worldScale = Vector3.One;
    private bool worldStale;

    internal Transform(SceneObject owner)
    {
        SceneObject = owner;
    }

    public SceneObject SceneObject { get; }

    public string Name => SceneObject.Name;

    public Transform? Parent => ParentTransform;

    public int ChildCount => children.Count;

    public IReadOnlyList<Transform> Children => children;

    /// <summary>Bumped on every change of this transform's local values; movers compare it.</summary>
    public int ChangeStamp { get; private set; }

    internal Transform? ParentTransform { get; private set; }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.ParentTransform is not null)
            {
                t = t.ParentTransform;
            }
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            ChangeStamp++;
            MarkWorldStale();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Quaternion.Normalize(value);
            ChangeStamp++;
            MarkWorldStale();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            ChangeStamp++;
            MarkWorldStale();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(localRotation);
        set => LocalRotation = Rotations.FromEuler(value);
    }

    public Vector3 Position
    {
        get
        {
            if (ParentTransform is null)
            {
                return localPosition;
            }
            UpdateWorld();
            return worldPosition;
        }
        set => LocalPosition = ParentTransform is null ? value : ParentTransform.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            if (ParentTransform is null)
            {
                return localRotation;
            }
            UpdateWorld();
            return worldRotation;
        }
        set => LocalRotation = ParentTransform is null ? value : Quaternion.Inverse(ParentTransform.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.FromEuler(value);
    }

    /// <summary>The product of the scales up the chain (ignores shear from rotated, non-uniform parents).</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (ParentTransform is null)
            {
                return localScale;
            }
            UpdateWorld();
            return worldScale;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Rotations.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Local to world matrix (row vectors: v * M).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
            return ParentTransform is null ? local : local * ParentTransform.LocalToWorld;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Position + Vector3.Transform(local * LossyScale, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var scale = LossyScale;
        var v = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        return new Vector3(Div(v.X, scale.X), Div(v.Y, scale.Y), Div(v.Z, scale.Z));
    }

    /// <summary>Rotates a direction from local to world space (no scale).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Transforms a vector from local to world space (rotation and scale, no position).</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.Transform(local * LossyScale, Rotation);

    public void Translate(Vector3 delta, bool inWorldSpace = false) =>
        Position += inWorldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler angles in degrees, about local axes unless asked for world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, bool inWorldSpace = false)
    {
        var delta = Rotations.FromEuler(eulerDegrees);
        Rotation = inWorldSpace ? delta * Rotation : Rotation * delta;
    }

    public void Rotate(Vector3 axis, float degrees, bool inWorldSpace = false)
    {
        var delta = Rotations.AngleAxis(degrees, axis);
        Rotation = inWorldSpace ? delta * Rotation : Rotation * delta;
    }

    /// <summary>Orbits this transform around a world point and axis.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Rotations.AngleAxis(degrees, axis);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var direction = target - Position;
        if (direction.LengthSquared() > 1e-12f)
        {
            Rotation = Rotations.LookRotation(direction, worldUp);
        }
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Transform GetChild(int index) => children[index];

    /// <summary>A direct child by name, or a descendant by a path such as "Base/TextScore".</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in current.children)
            {
                if (c.Name == part)
                {
                    next = c;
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

    /// <summary>The first descendant with this name, searched depth first.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in children)
        {
            if (c.Name == name)
            {
                return c;
            }
            var found = c.FindDeep(name);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public int SiblingIndex => ParentTransform?.children.IndexOf(this) ?? 0;

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.ParentTransform)
        {
            if (t == other)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Moves this transform under a new parent (null: to the scene root).</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == ParentTransform)
        {
            return;
        }
        if (parent is not null && parent.IsChildOf(this))
        {
            throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent.Name}'.");
        }
        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        SceneObject.BeforeReparent();
        ParentTransform?.children.Remove(this);
        ParentTransform = parent;
        MarkWorldStale();
        parent?.children.Add(this);
        if (keepWorldPose)
        {
            Position = position;
            Rotation = rotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(scale.X, parentScale.X), Div(scale.Y, parentScale.Y), Div(scale.Z, parentScale.Z));
        }
        ChangeStamp++;
        SceneObject.AfterReparent();
    }

    internal void DetachFromParentSilently()
    {
        ParentTransform?.children.Remove(this);
        ParentTransform = null;
        MarkWorldStale();
    }

    /// <summary>Works out the world values from the parent's (the same sums as reading them anew each time).</summary>
    private void UpdateWorld()
    {
        if (!worldStale)
        {
            return;
        }
        var parent = ParentTransform!;
        var parentPosition = parent.Position;
        var parentRotation = parent.Rotation;
        var parentScale = parent.LossyScale;
        worldPosition = parentPosition + Vector3.Transform(localPosition * parentScale, parentRotation);
        worldRotation = Quaternion.Normalize(parentRotation * localRotation);
        worldScale = parentScale * localScale;
        worldStale = false;
    }

    private void MarkWorldStale()
    {
        if (ParentTransform is null)
        {
            worldStale = false;
        }
        else if (worldStale)
        {
            return;
        }
        else
        {
            worldStale = true;
        }
        foreach (var c in children)
        {
            c.MarkWorldStale();
        }
    }

    public IEnumerable<Transform> Descendants()
    {
        foreach (var c in children.ToArray())
        {
            yield return c;
            foreach (var d in c.Descendants())
            {
                yield return d;
            }
        }
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;
}
