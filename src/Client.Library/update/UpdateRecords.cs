/*
 * Defines the protobuf messages of the "CheckResource" exchange: the request sends version and
 * platform texts with a file list, and the reply returns a set of status bits with archive and
 * file lists. protobuf-net identifies a field by its member number, not its name, so both sides
 * must keep each number's meaning and type.
 */
using ProtoBuf;

namespace Client.Library;

/// <summary>Bits of <see cref="CheckResourceResp.status"/>.</summary>
public static class CheckResourceStatus
{
    /// <summary>
    /// The values are separate bits, so one status can hold several: 1 | 4 gives 5, and 5 &amp; 2
    /// gives 0.
    /// </summary>
    public const int update = 1;
    public const int backUpdate = 2;
    public const int updateFromStore = 4;
    public const int updateDownload = 8;
}

/// <summary>One resource file: its path under the resource root, MD5 text and size.</summary>
[ProtoContract]
public sealed class SavedFileInfo
{
    [ProtoMember(1, IsRequired = true)] public string filePath = "";
    [ProtoMember(2, IsRequired = true)] public string md5 = "";
    /// <summary>
    /// IsRequired makes protobuf-net write the value even when it is 0, so an empty file still
    /// sends its size.
    /// </summary>
    [ProtoMember(3, IsRequired = true)] public long size;
}

/// <summary>One update archive; the last "/" segment of the URL is its file name.</summary>
[ProtoContract]
public sealed class UrlInfo
{
    [ProtoMember(1, IsRequired = true)] public string url = "";
    [ProtoMember(2, IsRequired = true)] public long size;
}

/// <summary>Request of "CheckResource".</summary>
[ProtoContract]
public sealed class CheckResourceReq
{
    [ProtoMember(1, IsRequired = true)] public string version = "";
    [ProtoMember(2, IsRequired = true)] public string zoneTag = "";
    [ProtoMember(3, IsRequired = true)] public string channel = "";
    [ProtoMember(4, IsRequired = true)] public string platform = "";
    [ProtoMember(5, IsRequired = true)] public bool hasBackUpdated;
    [ProtoMember(6, IsRequired = true)] public string installVersion = "";
    /// <summary>
    /// An empty list adds nothing to the message; the initializer keeps the field non-null when no
    /// entries arrive.
    /// </summary>
    [ProtoMember(7)] public List<SavedFileInfo> fileInfos = [];
}

/// <summary>Reply of "CheckResource".</summary>
[ProtoContract]
public sealed class CheckResourceResp
{
    [ProtoMember(1, IsRequired = true)] public int status;
    [ProtoMember(2)] public List<UrlInfo> updateFiles = [];
    [ProtoMember(3)] public List<UrlInfo> backUpdateFiles = [];
    [ProtoMember(4, IsRequired = true)] public string storeUrl = "";
    [ProtoMember(5, IsRequired = true)] public string version = "";
    [ProtoMember(6, IsRequired = true)] public long noHintSize;
    [ProtoMember(7, IsRequired = true)] public string bundleUrl = "";
    /// <summary>
    /// Entries here can't be swapped with those of members 2 and 3: member 2 is text in
    /// SavedFileInfo but a number in UrlInfo.
    /// </summary>
    [ProtoMember(8)] public List<SavedFileInfo> updateSavedFiles = [];
    [ProtoMember(9)] public List<SavedFileInfo> backUpdateSavedFiles = [];
}
