/*
 * Holds the live pose of one skeleton, built from shared setup data: local bone values, slot
 * colours and attachment names. A frame starts from the setup pose, animations then write the
 * local values, and UpdateWorldTransform turns those into matrices in the skeleton's space.
 * Nothing recomputes the matrices on a change, so world values are stale until that last call. For
 * a fade, poses are captured into numbered buffers and blended back into the same local values.
 */
using System.Numerics;

namespace Engine;

/// <summary>A bone's current pose and, after <see cref="Skeleton.UpdateWorldTransform"/>, its place in the skeleton's space.</summary>
public sealed class Bone
{
    internal Bone(BoneData data, Bone? parent)
    {
        Data = data;
        Parent = parent;
    }

    public BoneData Data { get; }
    public Bone? Parent { get; }
    public string Name => Data.Name;

    /// <summary>
    /// Local values relative to the parent, rotation in degrees. Writing them leaves A to D, WorldX
    /// and WorldY as they were until the next UpdateWorld.
    /// </summary>
    public float X, Y, Rotation, ScaleX, ScaleY;

    /// <summary>The world transform: x' = A x + B y + WorldX, y' = C x + D y + WorldY.</summary>
    public float A { get; private set; }
    public float B { get; private set; }
    public float C { get; private set; }
    public float D { get; private set; }
    public float WorldX { get; private set; }
    public float WorldY { get; private set; }

    public Vector2 WorldPosition => new(WorldX, WorldY);

    /// <summary>The rotation of the bone's x axis in the skeleton's space, in degrees.</summary>
    public float WorldRotation => MathF.Atan2(C, A) * 180 / MathF.PI;

    internal void SetToSetupPose()
    {
        X = Data.X; Y = Data.Y; Rotation = Data.Rotation; ScaleX = Data.ScaleX; ScaleY = Data.ScaleY;
    }

    /// <summary>
    /// Reads the parent's world values as they stand, so the parent must have been updated first in
    /// the same pass.
    /// </summary>
    internal void UpdateWorld()
    {
        float r = Rotation * MathF.PI / 180, cos = MathF.Cos(r), sin = MathF.Sin(r);
        float la = cos * ScaleX, lb = -sin * ScaleY, lc = sin * ScaleX, ld = cos * ScaleY;
        if (Parent == null)
        {
            A = la; B = lb; C = lc; D = ld; WorldX = X; WorldY = Y;
            return;
        }
        // Parent matrix times local matrix. With a parent at (10, 0) turned 90 degrees (A 0, B -1,
        // C 1, D 0), a child at X 5, Y 0 lands at (10, 5).
        var p = Parent;
        WorldX = p.A * X + p.B * Y + p.WorldX;
        WorldY = p.C * X + p.D * Y + p.WorldY;
        A = p.A * la + p.B * lc; B = p.A * lb + p.B * ld;
        C = p.C * la + p.D * lc; D = p.C * lb + p.D * ld;
    }

    /// <summary>A point of the bone's own space in the skeleton's space.</summary>
    public Vector2 LocalToWorld(float x, float y) => new(A * x + B * y + WorldX, C * x + D * y + WorldY);
}

/// <summary>A slot's current colour and attachment.</summary>
public sealed class Slot
{
    internal Slot(SlotData data, Bone bone)
    {
        Data = data;
        Bone = bone;
        SetToSetupPose();
    }

    public SlotData Data { get; }
    public Bone Bone { get; }
    public Color Color;
    public string? AttachmentName;

    /// <summary>
    /// Looked up by name on each read, so a changed AttachmentName shows at once; null when the
    /// name is null or unknown to the slot.
    /// </summary>
    public RegionAttachment? Attachment => Data.FindAttachment(AttachmentName);

    internal void SetToSetupPose()
    {
        Color = Data.Color;
        AttachmentName = Data.Attachment;
    }
}

/// <summary>A posable instance of skeleton data.</summary>
public sealed class Skeleton
{
    internal readonly List<Bone> BoneList = [];
    internal readonly List<Slot> SlotList = [];

    public Skeleton(SkeletonData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        // Parents are fetched by index from the list being filled, so each must precede its
        // children and its Index must equal its list position.
        foreach (var bd in data.Bones) BoneList.Add(new Bone(bd, bd.Parent == null ? null : BoneList[bd.Parent.Index]));
        foreach (var sd in data.Slots) SlotList.Add(new Slot(sd, BoneList[sd.Bone.Index]));
        SetToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }
    public IReadOnlyList<Bone> Bones => BoneList;
    public IReadOnlyList<Slot> Slots => SlotList;
    public Bone RootBone => BoneList[0];

    public Bone? FindBone(string name)
    {
        foreach (var b in BoneList) if (b.Data.Name == name) return b;
        return null;
    }

    public Slot? FindSlot(string name)
    {
        foreach (var s in SlotList) if (s.Data.Name == name) return s;
        return null;
    }

    /// <summary>
    /// Resets local values only; the world transforms keep the previous pose.
    /// </summary>
    public void SetToSetupPose()
    {
        foreach (var b in BoneList) b.SetToSetupPose();
        foreach (var s in SlotList) s.SetToSetupPose();
    }

    // Poses kept while two animations of a track blend: the pose below, and each side's.
    private float[]? _bones;
    private Color[]? _colors;
    private string?[]? _attachments;

    /// <summary>
    /// Stores the local pose in buffer 0, 1 or 2. The arrays are allocated once, sized by the bone
    /// and slot counts at the first capture, so those counts must not grow afterwards.
    /// </summary>
    internal void CapturePose(int which)
    {
        int nb = BoneList.Count, ns = SlotList.Count;
        _bones ??= new float[nb * 5 * 3];
        _colors ??= new Color[ns * 3];
        _attachments ??= new string?[ns * 3];
        for (int i = 0; i < nb; i++)
        {
            var b = BoneList[i];
            // Five floats per bone, one whole pose after another: with 4 bones, bone 2 of pose 1
            // starts at (4 + 2) * 5 = 30.
            int o = (which * nb + i) * 5;
            _bones[o] = b.X; _bones[o + 1] = b.Y; _bones[o + 2] = b.Rotation; _bones[o + 3] = b.ScaleX; _bones[o + 4] = b.ScaleY;
        }
        for (int i = 0; i < ns; i++)
        {
            _colors[which * ns + i] = SlotList[i].Color;
            _attachments[which * ns + i] = SlotList[i].AttachmentName;
        }
    }

    /// <summary>
    /// Blending a pose with itself makes every difference zero, which leaves a plain copy back.
    /// </summary>
    internal void RestorePose(int which) => BlendPoses(which, which, 0);

    /// <summary>Sets the pose between two captured ones (attachments switch half-way).</summary>
    internal void BlendPoses(int from, int to, float alpha)
    {
        int nb = BoneList.Count, ns = SlotList.Count;
        // Both poses must have been captured before, since the buffers are null until then.
        var p = _bones!;
        for (int i = 0; i < nb; i++)
        {
            var b = BoneList[i];
            int a = (from * nb + i) * 5, c = (to * nb + i) * 5;
            b.X = p[a] + (p[c] - p[a]) * alpha;
            b.Y = p[a + 1] + (p[c + 1] - p[a + 1]) * alpha;
            var d = p[c + 2] - p[a + 2];
            // Takes out whole turns so the bone goes the short way: from 350 to 10, d is -340,
            // becomes 20, and half-way gives 360 rather than 180.
            d -= 360 * MathF.Round(d / 360);
            b.Rotation = p[a + 2] + d * alpha;
            b.ScaleX = p[a + 3] + (p[c + 3] - p[a + 3]) * alpha;
            b.ScaleY = p[a + 4] + (p[c + 4] - p[a + 4]) * alpha;
        }
        for (int i = 0; i < ns; i++)
        {
            SlotList[i].Color = Color.Lerp(_colors![from * ns + i], _colors[to * ns + i], alpha);
            SlotList[i].AttachmentName = _attachments![(alpha < 0.5f ? from : to) * ns + i];
        }
    }

    /// <summary>Computes every bone's world transform (parents come first in the list).</summary>
    public void UpdateWorldTransform()
    {
        foreach (var b in BoneList) b.UpdateWorld();
    }
}
