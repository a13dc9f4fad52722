using System.Numerics;
using System.Runtime.CompilerServices;

namespace Glyphmoor.Engine;

public enum MeshKind { Box, Sphere, Cylinder, Cone, Capsule, Plane, Torus, Custom }

/// <summary>
/// A mesh description: a primitive kind and size, or a vertex list. The renderer turns it into GPU
/// buffers once and reuses them; descriptions are immutable, so share them between objects.
/// </summary>
public sealed class Mesh
{
    public MeshKind kind { get; }
    /// <summary>Full extents for a box; diameter x height x diameter for round kinds.</summary>
    public Vector3 size { get; }
    public int segments { get; }
    /// <summary>Custom meshes: triangle list in local space, with an optional colour per vertex.</summary>
    public Vector3[] vertices { get; }
    public Vector3[] normals { get; }
    public Color[]? colors { get; }
    public int[] indices { get; }
    public string name { get; }

    private Mesh(string name, MeshKind kind, Vector3 size, int segments, Vector3[] v, Vector3[] n, Color[]? c, int[] i)
    {
        this.name = name; this.kind = kind; this.size = size; this.segments = segments;
        vertices = v; normals = n; colors = c; indices = i;
    }

    // Compiled once, optimised: runs on scene loads rather than in frames (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Mesh Primitive(MeshKind kind, Vector3 size, int segments = 12, string? name = null)
        => new(name ?? $"{kind}{size}", kind, size, segments, Array.Empty<Vector3>(), Array.Empty<Vector3>(), null, Array.Empty<int>());

    public static Mesh Box(float x, float y, float z) => Primitive(MeshKind.Box, new Vector3(x, y, z));
    public static Mesh Sphere(float diameter, int segments = 12) => Primitive(MeshKind.Sphere, new Vector3(diameter), segments);
    public static Mesh Cylinder(float diameter, float height, int segments = 12) => Primitive(MeshKind.Cylinder, new Vector3(diameter, height, diameter), segments);
    public static Mesh Cone(float diameter, float height, int segments = 12) => Primitive(MeshKind.Cone, new Vector3(diameter, height, diameter), segments);
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Mesh Plane(float x, float z) => Primitive(MeshKind.Plane, new Vector3(x, 0, z));

    public static Mesh Custom(string name, Vector3[] vertices, Vector3[] normals, int[] indices, Color[]? colors = null)
        => new(name, MeshKind.Custom, Vector3.One, 0, vertices, normals, colors, indices);
}

/// <summary>Surface look: a base colour, optional emission, and whether it takes light.</summary>
public sealed class Material
{
    public Color color { get; set; } = Color.white;
    public Color emission { get; set; } = Color.clear;
    public bool unlit { get; set; }
    public string name { get; set; } = "";

    public Material() { }
    public Material(Color color, string name = "") { this.color = color; this.name = name; }
}

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? mesh { get; set; }
    public Material material { get; set; } = new();
    public bool enabled { get; set; } = true;
    public bool castShadows { get; set; }
    /// <summary>Local offset of the mesh from its object's origin.</summary>
    public Vector3 offset { get; set; }
}
