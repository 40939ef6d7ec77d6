using System.Numerics;

namespace Engine;

/// <summary>Keeps a UI element on a bone of a skeleton graphic, each late frame (after the skeleton posed).</summary>
public sealed class BoneFollowerGraphic : Behaviour
{
    public SkeletonGraphic? skeletonGraphic;
    public string boneName = "";
    public bool followBoneRotation = true;
    public bool followLocalScale;

    /// <summary>The bone followed; found again when the name changes.</summary>
    public Bone? bone { get; private set; }

    private string? _found;

    protected internal override void LateUpdate() => Follow();

    /// <summary>Moves onto the bone now; false when the graphic or the bone is missing.</summary>
    public bool Follow()
    {
        var g = skeletonGraphic;
        if (g is null || !g.IsAlive || g.Skeleton == null || string.IsNullOrEmpty(boneName)) return false;
        if (bone == null || _found != boneName || !ReferenceEquals(bone, g.Skeleton.FindBone(boneName)))
        {
            bone = g.Skeleton.FindBone(boneName);
            _found = boneName;
        }
        if (bone == null) return false;
        var world = Vector3.Transform(new Vector3(bone.WorldX, bone.WorldY, 0), g.transform.localToWorldMatrix);
        transform.position = new Vector3(world.X, world.Y, transform.position.Z);
        if (followBoneRotation)
            transform.rotation = g.transform.rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, bone.WorldRotation * MathF.PI / 180);
        if (followLocalScale) transform.localScale = new Vector3(bone.ScaleX, bone.ScaleY, 1);
        return true;
    }
}
