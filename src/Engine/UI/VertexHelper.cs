/*
 * Gathers vertices and triangle indices in lists and copies them to a Mesh or a UIMesh. Positions,
 * colours and texture coordinates are parallel lists: entry i of each describes vertex i, so they
 * must grow and clear together. Clear empties it for another round of building.
 */
using System.Numerics;

namespace Engine;

/// <summary>Collects the vertices and triangles a graphic builds, then fills a <see cref="Mesh"/> or a UI mesh.</summary>
public sealed class VertexHelper : IDisposable
{
    private readonly List<Vector3> _positions = [];
    private readonly List<Color32> _colors = [];
    private readonly List<Vector2> _uv = [];
    private readonly List<int> _indices = [];

    public int currentVertCount => _positions.Count;
    public int currentIndexCount => _indices.Count;

    public void Clear()
    {
        _positions.Clear();
        _colors.Clear();
        _uv.Clear();
        _indices.Clear();
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0)
    {
        _positions.Add(position);
        _colors.Add(color);
        _uv.Add(uv0);
    }

    public void AddVert(UIVertex v) => AddVert(v.position, v.color, v.uv0);

    /// <summary>
    /// Indices are not checked here, so a triangle may be added before its vertices.
    /// </summary>
    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Four vertices in upper-left, upper-right, lower-right, lower-left order, as two triangles.</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        if (quad.Length != 4) throw new ArgumentException("a quad has four vertices", nameof(quad));
        // Indices are relative to the vertices already present: with four there, the triangles are
        // 4, 5, 6 and 6, 7, 4.
        int start = _positions.Count;
        foreach (var v in quad) AddVert(v);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    public void PopulateUIVertex(ref UIVertex v, int i)
    {
        v.position = _positions[i];
        v.color = _colors[i];
        v.uv0 = _uv[i];
    }

    public void SetUIVertex(UIVertex v, int i)
    {
        _positions[i] = v.position;
        _colors[i] = v.color;
        _uv[i] = v.uv0;
    }

    public void FillMesh(Mesh mesh)
    {
        mesh.SetVertices(_positions);
        mesh.SetUVs(0, _uv);
        mesh.SetColors(_colors);
        mesh.SetTriangles(_indices, 0);
    }

    /// <summary>Adds the triangles to a UI mesh, drawn with <paramref name="texture"/>.</summary>
    public void FillUIMesh(UIMesh target, object? texture)
    {
        int n = _positions.Count;
        // One or two leftover indices at the end are ignored.
        for (int i = 0; i + 2 < _indices.Count; i += 3)
        {
            int a = _indices[i], b = _indices[i + 1], c = _indices[i + 2];
            // The cast turns a negative index into a huge number, so one comparison rejects both
            // ends of the range.
            if ((uint)a >= n || (uint)b >= n || (uint)c >= n) continue;
            // A UI quad has a single colour, so the first corner's is used for the whole triangle;
            // z is dropped.
            target.AddTriangle(Xy(a), Xy(b), Xy(c), _uv[a], _uv[b], _uv[c], _colors[a], texture);
        }
    }

    private Vector2 Xy(int i) => new(_positions[i].X, _positions[i].Y);

    /// <summary>
    /// Only empties the lists; the object can be filled again afterwards.
    /// </summary>
    public void Dispose() => Clear();
}
