using Engine;

/// <summary>What a link of an inline text knows; each text component has its own <c>HrefInfo</c> over it.</summary>
public class HrefRecord
{
    /// <summary>Vertex index of the link text's first vertex.</summary>
    public int startIndex;
    /// <summary>Last vertex index of the link text.</summary>
    public int endIndex;
    /// <summary>The link's target.</summary>
    public string name = "";
    /// <summary>One box per line the link covers, in the text's local space.</summary>
    public readonly List<Rect> boxes = [];
}
