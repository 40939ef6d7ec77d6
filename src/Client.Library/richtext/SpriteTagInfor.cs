using System.Numerics;

/// <summary>One frame of one sprite tag.</summary>
public class SpriteTagInfor
{
    /// <summary>The full name of the atlas entry of this frame.</summary>
    public string name = "";
    /// <summary>Character index of the tag's first character in the rewritten text.</summary>
    public int index;
    /// <summary>Width = size x width ratio, height = size.</summary>
    public Vector2 size;
    public int Length;
}
