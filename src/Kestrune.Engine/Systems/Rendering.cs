using System.Numerics;

namespace Kestrune.Engine;

public enum PrimitiveKind { Box, Sphere, Cylinder, Cone, Capsule, HexCell, Plane, Line }

/// <summary>One shape of a model, relative to its object's transform. For Line, offset and size are the two end points.</summary>
public struct Primitive
{
    public PrimitiveKind kind;
    public Vector3 offset;
    public Vector3 size;
    public Quaternion rotation;
    public Color color;
    public bool wire;

    public Primitive()
    {
        size = Vector3.One;
        rotation = Quaternion.Identity;
        color = Color.white;
    }

    /// <summary>The rotation, with an all-zero (default) quaternion read as none.</summary>
    public readonly Quaternion safeRotation => rotation == default ? Quaternion.Identity : rotation;

    public Primitive(PrimitiveKind kind, Vector3 offset, Vector3 size, Color color, bool wire = false)
    {
        this.kind = kind;
        this.offset = offset;
        this.size = size;
        this.color = color;
        this.wire = wire;
        rotation = Quaternion.Identity;
    }
}

/// <summary>What the desktop draws for an object: a list of primitives. Ignored headless.</summary>
public class MeshRenderer : Behaviour
{
    public List<Primitive> primitives = new();
    public bool visible = true;
    /// <summary>Multiplies every primitive's colour alpha (fades).</summary>
    public float alpha = 1f;

    public MeshRenderer Add(PrimitiveKind kind, Vector3 offset, Vector3 size, Color color, bool wire = false)
    {
        primitives.Add(new Primitive(kind, offset, size, color, wire));
        return this;
    }

    public void SetColor(Color color)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(primitives);
        for (int i = 0; i < span.Length; i++) span[i].color = color;
    }
}
