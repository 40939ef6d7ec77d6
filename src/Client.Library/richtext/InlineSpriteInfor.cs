using System.Numerics;

/// <summary>One sprite quad: its anchor, corners, texture coordinates and triangle slots.</summary>
public class InlineSpriteInfor
{
    public Vector3 textpos;
    public Vector3[] vertices = new Vector3[4];
    public Vector2[] uv = new Vector2[4];
    public int[] triangles = new int[6];
}
