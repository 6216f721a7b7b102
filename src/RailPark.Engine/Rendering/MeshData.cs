using System.Numerics;

namespace RailPark.Engine.Rendering;

/// <summary>
/// Vertices and triangles of a shape built in code: positions, normals, texture coordinates and three
/// indices per triangle, wound counter-clockwise seen from the side the normals face. Shapes add up:
/// several calls on one data make one mesh (one draw for all its parts).
/// </summary>
public sealed class MeshData
{
    private readonly List<Vector3> positions = [];
    private readonly List<Vector3> normals = [];
    private readonly List<Vector2> texCoords = [];
    private readonly List<ushort> indices = [];

    public IReadOnlyList<Vector3> Positions => positions;

    public IReadOnlyList<Vector3> Normals => normals;

    public IReadOnlyList<Vector2> TexCoords => texCoords;

    public IReadOnlyList<ushort> Indices => indices;

    public int VertexCount => positions.Count;

    public int TriangleCount => indices.Count / 3;

    /// <summary>Half extents of the bounding box about the origin (the largest distance on each axis).</summary>
    public Vector3 HalfExtents
    {
        get
        {
            var h = Vector3.Zero;
            foreach (var p in positions)
            {
                h = Vector3.Max(h, Vector3.Abs(p));
            }

            return h;
        }
    }

    /// <summary>The most vertices one mesh may have (its indices are 16 bits).</summary>
    public const int MaxVertices = ushort.MaxValue;

    /// <summary>Adds all of another data's vertices and triangles to this one.</summary>
    public MeshData Add(MeshData other)
    {
        if (VertexCount + other.VertexCount > MaxVertices)
        {
            throw new InvalidOperationException("A mesh may have at most 65535 vertices; build it from fewer parts.");
        }

        var first = positions.Count;
        positions.AddRange(other.positions);
        normals.AddRange(other.normals);
        texCoords.AddRange(other.texCoords);
        foreach (var i in other.indices)
        {
            indices.Add((ushort)(first + i));
        }

        return this;
    }

    /// <summary>
    /// Parts joined into as few meshes as the vertex limit allows, in order: each part whole in one of them.
    /// A part over the limit by itself is an error.
    /// </summary>
    public static List<MeshData> Join(IEnumerable<MeshData> parts)
    {
        var joined = new List<MeshData>();
        var current = new MeshData();
        foreach (var part in parts)
        {
            if (current.VertexCount > 0 && current.VertexCount + part.VertexCount > MaxVertices)
            {
                joined.Add(current);
                current = new MeshData();
            }

            current.Add(part);
        }

        if (current.VertexCount > 0)
        {
            joined.Add(current);
        }

        return joined;
    }

    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv = default)
    {
        if (positions.Count >= ushort.MaxValue)
        {
            throw new InvalidOperationException("A mesh may have at most 65535 vertices; build it from fewer parts.");
        }

        positions.Add(position);
        normals.Add(normal);
        texCoords.Add(uv);
        return positions.Count - 1;
    }

    /// <summary>A flat triangle facing <paramref name="normal"/>; the corners are put in the winding that faces it.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 normal)
    {
        var n = Vector3.Normalize(normal);
        var ia = Vertex(a, n);
        var ib = Vertex(b, n);
        var ic = Vertex(c, n);
        Indices3(ia, ib, ic, Vector3.Dot(Vector3.Cross(b - a, c - a), n) >= 0f);
    }

    /// <summary>A flat quad a-b-c-d (corners in order round its edge) facing <paramref name="normal"/>.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
    {
        var n = Vector3.Normalize(normal);
        var ia = Vertex(a, n, new Vector2(0, 1));
        var ib = Vertex(b, n, new Vector2(1, 1));
        var ic = Vertex(c, n, new Vector2(1, 0));
        var id = Vertex(d, n, new Vector2(0, 0));
        var ccw = Vector3.Dot(Vector3.Cross(c - a, d - b), n) >= 0f;
        Indices3(ia, ib, ic, ccw);
        Indices3(ia, ic, id, ccw);
    }

    /// <summary>Three existing vertices as one triangle, wound to face the side their normals point to.</summary>
    public void Triangle(int a, int b, int c)
    {
        var pa = positions[a];
        var n = normals[a] + normals[b] + normals[c];
        Indices3(a, b, c, Vector3.Dot(Vector3.Cross(positions[b] - pa, positions[c] - pa), n) >= 0f);
    }

    /// <summary>Three existing vertices as one triangle, in this order or reversed.</summary>
    public void Indices3(int a, int b, int c, bool asGiven = true)
    {
        indices.Add((ushort)a);
        if (asGiven)
        {
            indices.Add((ushort)b);
            indices.Add((ushort)c);
        }
        else
        {
            indices.Add((ushort)c);
            indices.Add((ushort)b);
        }
    }
}
