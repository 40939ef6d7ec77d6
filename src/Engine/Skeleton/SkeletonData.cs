namespace Engine;

/// <summary>A bone's setup pose: position, rotation (degrees, counter-clockwise) and scale relative to its parent.</summary>
public sealed class BoneData(int index, string name, BoneData? parent)
{
    public int Index { get; } = index;
    public string Name { get; } = name;
    public BoneData? Parent { get; } = parent;
    public float X { get; internal set; }
    public float Y { get; internal set; }
    public float Rotation { get; internal set; }
    public float ScaleX { get; internal set; } = 1;
    public float ScaleY { get; internal set; } = 1;
}

/// <summary>A rectangle of the atlas drawn on a bone: its centre offset, size and rotation in the bone's space.</summary>
public sealed class RegionAttachment(string name, string region)
{
    public string Name { get; } = name;
    public string Region { get; } = region;
    public float X { get; internal set; }
    public float Y { get; internal set; }
    public float Width { get; internal set; }
    public float Height { get; internal set; }
    public float Rotation { get; internal set; }

    /// <summary>The part of the atlas texture, in pixels from its bottom-left corner.</summary>
    public Rect Rect { get; internal set; }
}

/// <summary>A draw slot: a bone, a setup colour and the attachment shown at setup.</summary>
public sealed class SlotData(int index, string name, BoneData bone)
{
    public int Index { get; } = index;
    public string Name { get; } = name;
    public BoneData Bone { get; } = bone;
    public Color Color { get; internal set; } = Color.white;
    public string? Attachment { get; internal set; }
    internal readonly Dictionary<string, RegionAttachment> Attachments = new(StringComparer.Ordinal);

    public RegionAttachment? FindAttachment(string? name) => name != null && Attachments.TryGetValue(name, out var a) ? a : null;
}

/// <summary>A named event that animations raise at given times.</summary>
public sealed class EventData(string name)
{
    public string Name { get; } = name;
}

/// <summary>Bones, slots, attachments on an atlas, events and animations: what a skeleton is made from.</summary>
public sealed class SkeletonData : EngineObject
{
    private string _name;
    internal readonly List<BoneData> BoneList = [];
    internal readonly List<SlotData> SlotList = [];
    internal readonly List<SkeletonAnimation> AnimationList = [];
    internal readonly Dictionary<string, EventData> EventMap = new(StringComparer.Ordinal);

    internal SkeletonData(string name) => _name = name;

    public override string name { get => _name; set => _name = value ?? ""; }

    /// <summary>Bones with every parent before its children.</summary>
    public IReadOnlyList<BoneData> Bones => BoneList;

    /// <summary>Slots in draw order, back to front.</summary>
    public IReadOnlyList<SlotData> Slots => SlotList;

    public IReadOnlyList<SkeletonAnimation> Animations => AnimationList;

    public IReadOnlyCollection<EventData> Events => EventMap.Values;

    /// <summary>The atlas the attachments' rects lie on.</summary>
    public Texture2D? Atlas { get; internal set; }

    /// <summary>The atlas's asset name, as written in the data.</summary>
    public string AtlasName { get; internal set; } = "";

    public BoneData? FindBone(string name) => BoneList.Find(b => b.Name == name);
    public SlotData? FindSlot(string name) => SlotList.Find(s => s.Name == name);
    public SkeletonAnimation? FindAnimation(string name) => AnimationList.Find(a => a.Name == name);

    /// <summary>Reads the text form (see <see cref="SkeletonText"/>); throws <see cref="FormatException"/> naming the asset and line.</summary>
    public static SkeletonData Parse(string name, string text, Texture2D? atlas = null) => SkeletonText.Parse(name, text, atlas);
}
