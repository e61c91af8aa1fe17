using TankArena.Platform.Maths;

namespace TankArena.Platform.Rendering;

/// <summary>
/// The built-in shapes, all unit-sized and centred on the object's origin; the transform's scale sizes them.
/// Box 1 × 1 × 1; cylinder and cone of height 1 (along +Y) and radius 0.5, the cone's tip up; sphere of
/// diameter 1; plane 1 × 1 in XZ facing up; capsule of diameter 1 and height 2 along +Y. The faceted kinds
/// fill the same unit box and are flat-shaded, so each face takes its own shade from the light.
/// </summary>
public enum PrimitiveMesh
{
    Box,
    Cylinder,
    Sphere,
    Cone,
    Plane,
    Capsule,

    /// <summary>A unit box whose edges and corners are chamfered.</summary>
    BevelBox,

    /// <summary>A lumpy boulder of twenty facets with a flattened base.</summary>
    Rock,

    /// <summary>A low-poly ball of twenty slightly uneven facets.</summary>
    FacetSphere,

    /// <summary>A seven-sided cone, tip up.</summary>
    FacetCone,

    /// <summary>An eight-sided prism along +Y.</summary>
    FacetCylinder,

    /// <summary>An eight-sided prism narrowing towards its top, with a chamfered top rim.</summary>
    TaperedPrism,

    /// <summary>A crown band with five points rising to the top of the box.</summary>
    Crown,

    /// <summary>An octahedron: a cut stone with its points on the axes.</summary>
    Gem,
}

public static class PrimitiveMeshInfo
{
    /// <summary>How many kinds there are, for per-kind arrays.</summary>
    public const int Count = 14;

    /// <summary>Half the size of the shape's local box.</summary>
    public static Vec3 LocalExtents(PrimitiveMesh mesh) => mesh switch
    {
        PrimitiveMesh.Plane => new Vec3(0.5f, 0f, 0.5f),
        PrimitiveMesh.Capsule => new Vec3(0.5f, 1f, 0.5f),
        _ => new Vec3(0.5f, 0.5f, 0.5f),
    };
}
