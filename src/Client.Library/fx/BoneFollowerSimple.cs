using System.Numerics;
using Client.Library.Binding;
using Engine;

namespace Client.Library;

/// <summary>Moves its UI element onto a named bone of a skeleton graphic, once per call.</summary>
[LuaType]
[RegisterComponent]
public sealed class BoneFollowerSimple : Behaviour
{
    [LuaCallable] public Bone? bone;
    [LuaCallable] public SkeletonGraphic? skeletonGraphic;

    [LuaCallable]
    public void SetBonePos(string name)
    {
        bone = skeletonGraphic?.Skeleton?.FindBone(name);
        if (bone == null || transform is not RectTransform) return;
        var world = Vector3.Transform(new Vector3(bone.WorldX, bone.WorldY, 0), skeletonGraphic!.transform.localToWorldMatrix);
        transform.position = world;
    }
}
