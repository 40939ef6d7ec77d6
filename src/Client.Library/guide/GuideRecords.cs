/*
 * Protobuf contracts that carry tutorial progress between client and server: a module holds its
 * groups, and each level pairs an id with an integer status numbered like GuideStatus. The member
 * numbers form the wire format, so renumbering one breaks reading by the other side.
 */
using ProtoBuf;

namespace Client.Library.Guide;

// Every member is required so that zeros go on the wire too.

[ProtoContract]
public sealed class CheckGuideReq
{
    [ProtoMember(1, IsRequired = true)] public int useless;
}

[ProtoContract]
public sealed class CheckGuideResp
{
    /// <summary>
    /// An empty list writes nothing; the initializer keeps the member non-null when a message
    /// without modules is read.
    /// </summary>
    [ProtoMember(1)] public List<GuideModulePB> modules = new();
}

[ProtoContract]
public sealed class GuideFinishedReq
{
    [ProtoMember(1, IsRequired = true)] public GuideModulePB? module;
    [ProtoMember(2, IsRequired = true)] public int stepId;
}

[ProtoContract]
public sealed class GuideFinishedResp
{
    [ProtoMember(1, IsRequired = true)] public int status;
}

[ProtoContract]
public sealed class GuideModulePB
{
    [ProtoMember(1, IsRequired = true)] public int moduleId;
    [ProtoMember(2, IsRequired = true)] public int status;
    [ProtoMember(3)] public List<GuideGroupPB> groups = new();
}

[ProtoContract]
public sealed class GuideGroupPB
{
    [ProtoMember(1, IsRequired = true)] public int groupId;
    [ProtoMember(2, IsRequired = true)] public int status;
    [ProtoMember(3, IsRequired = true)] public bool keyStepFinished;
}
