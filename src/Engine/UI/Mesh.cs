using System.Numerics;

namespace Engine;

/// <summary>A triangle mesh for the UI: positions, texture coordinates, colours and triangle indices.</summary>
public sealed class Mesh : EngineObject
{
    private string _name = "";
    private Vector3[] _vertices = [];
    private Vector2[] _uv = [];
    private Color32[] _colors = [];
    private int[] _triangles = [];

    public override string name { get => _name; set => _name = value ?? ""; }

    public Vector3[] vertices { get => _vertices; set => _vertices = value ?? []; }

    /// <summary>Texture coordinates, one per vertex (v = 0 at the texture's top row).</summary>
    public Vector2[] uv { get => _uv; set => _uv = value ?? []; }

    /// <summary>Vertex colours; white where missing.</summary>
    public Color32[] colors32 { get => _colors; set => _colors = value ?? []; }

    /// <summary>Three vertex indices per triangle.</summary>
    public int[] triangles { get => _triangles; set => _triangles = value ?? []; }

    public int vertexCount => _vertices.Length;

    public void Clear()
    {
        _vertices = [];
        _uv = [];
        _colors = [];
        _triangles = [];
    }

    public void SetVertices(List<Vector3> v) => _vertices = [.. v];

    public void SetUVs(int channel, List<Vector2> v)
    {
        if (channel != 0) throw new ArgumentOutOfRangeException(nameof(channel), "only the first texture channel exists");
        _uv = [.. v];
    }

    public void SetColors(List<Color32> c) => _colors = [.. c];

    public void SetTriangles(List<int> t, int submesh)
    {
        if (submesh != 0) throw new ArgumentOutOfRangeException(nameof(submesh), "a UI mesh has one submesh");
        _triangles = [.. t];
    }

    /// <summary>Adds the triangles to a UI mesh; indices out of range are skipped.</summary>
    public void AppendTo(UIMesh target, object? texture, Color32 tint)
    {
        int n = _vertices.Length;
        for (int i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            if ((uint)a >= n || (uint)b >= n || (uint)c >= n) continue;
            var col = Color32.Multiply(ColorAt(a), tint);
            target.AddTriangle(Xy(a), Xy(b), Xy(c), UvAt(a), UvAt(b), UvAt(c), col, texture);
        }
    }

    private Vector2 Xy(int i) => new(_vertices[i].X, _vertices[i].Y);
    private Vector2 UvAt(int i) => i < _uv.Length ? _uv[i] : Vector2.Zero;
    private Color32 ColorAt(int i) => i < _colors.Length ? _colors[i] : new Color32(255, 255, 255, 255);
}
