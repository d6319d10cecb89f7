using System.Numerics;

namespace Barrage.Engine.Core;

/// <summary>
/// Position, Euler rotation and scale, local to the parent. A world transform is
/// position · rotation · scale, with rotations added and scales multiplied along the chain, so a
/// mirrored parent (scale x = -1) mirrors its children's places and pictures while their angles
/// keep their meaning on screen.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Vector3 ownPosition;
    private Vector3 ownAngles;
    private Vector3 ownScale = Vector3.One;

    internal Transform(GameObject owner) => gameObject = owner;

    public GameObject gameObject { get; }
    public Transform? parent { get; private set; }
    public IReadOnlyList<Transform> Children => children;
    public int childCount => children.Count;

    /// <summary>Bumped on every change here or above; cheap change detection for physics and UI.</summary>
    public int Version => parent is null ? ownVersion : ownVersion + parent.Version;
    private int ownVersion;

    public Vector3 localPosition
    {
        get => ownPosition;
        set { ownPosition = value; ownVersion++; }
    }

    public Vector3 localEulerAngles
    {
        get => ownAngles;
        set { ownAngles = value; ownVersion++; }
    }

    public Vector3 localScale
    {
        get => ownScale;
        set { ownScale = value; ownVersion++; }
    }

    public Vector3 position
    {
        get => parent is null ? localPosition : parent.TransformPoint(localPosition);
        set => localPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    /// <summary>World Euler angles; only z turns a picture in this 2D world.</summary>
    public Vector3 eulerAngles
    {
        get => parent is null ? localEulerAngles : parent.eulerAngles + localEulerAngles;
        set => localEulerAngles = parent is null ? value : value - parent.eulerAngles;
    }

    /// <summary>World scale: the product of the scales along the chain.</summary>
    public Vector3 lossyScale => parent is null ? localScale : parent.lossyScale * localScale;

    /// <summary>The object's own x axis in the world, turned by its rotation but not by its scale.</summary>
    public Vector3 right
    {
        get
        {
            float radians = eulerAngles.Z * MathF.PI / 180f;
            return new Vector3(MathF.Cos(radians), MathF.Sin(radians), 0f);
        }
    }

    public Transform GetChild(int index) => children[index];

    public Vector3 TransformPoint(Vector3 local)
    {
        var scaled = local * lossyScale;
        return position + Rotate(scaled, eulerAngles.Z);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var scale = lossyScale;
        var unrotated = Rotate(world - position, -eulerAngles.Z);
        return new Vector3(Divide(unrotated.X, scale.X), Divide(unrotated.Y, scale.Y), Divide(unrotated.Z, scale.Z));
    }

    /// <summary>Moves along the object's own axes; its rotation turns the step, its scale does not.</summary>
    public void Translate(Vector3 selfSpaceStep) => position += Rotate(selfSpaceStep, eulerAngles.Z);

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        for (var t = newParent; t is not null; t = t.parent)
            if (t == this) throw new InvalidOperationException("An object cannot become its own descendant.");

        var worldPosition = position;
        var worldAngles = eulerAngles;
        var worldScale = lossyScale;

        var scene = gameObject.Context.Scene;
        if (parent is null) scene.RemoveRoot(gameObject);
        else parent.children.Remove(this);

        parent = newParent;
        if (newParent is null) scene.AddRoot(gameObject);
        else newParent.children.Add(this);

        if (worldPositionStays)
        {
            position = worldPosition;
            eulerAngles = worldAngles;
            var parentScale = parent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(
                Divide(worldScale.X, parentScale.X), Divide(worldScale.Y, parentScale.Y), Divide(worldScale.Z, parentScale.Z));
        }
        ownVersion++;
    }

    internal void DetachFromParent()
    {
        parent?.children.Remove(this);
        parent = null;
    }

    /// <summary>Index among its siblings (or among the scene's roots).</summary>
    public int GetSiblingIndex() =>
        parent is null ? gameObject.Context.Scene.RootIndex(gameObject) : parent.children.IndexOf(this);

    public void SetAsLastSibling()
    {
        if (parent is null) return;
        parent.children.Remove(this);
        parent.children.Add(this);
    }

    public void SetAsFirstSibling()
    {
        if (parent is null) return;
        parent.children.Remove(this);
        parent.children.Insert(0, this);
    }

    public static Vector3 Rotate(Vector3 v, float degrees)
    {
        if (degrees == 0f) return v;
        float r = degrees * MathF.PI / 180f;
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector3(v.X * c - v.Y * s, v.X * s + v.Y * c, v.Z);
    }

    private static float Divide(float value, float by) => by == 0f ? value : value / by;
}
