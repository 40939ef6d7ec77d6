/*
 * Gives protobuf-net the contracts that the round-trip tests fill, serialise and read back as a
 * check on the Lua pb modules. Member numbers and DataFormat settings fix the bytes on the wire,
 * so they must agree with the descriptors the Lua side loads. All3 nests Scalars3, Inner, Deep and
 * Person2, while Scalars2 and Grouped are serialised on their own.
 */
using ProtoBuf;

namespace Client.Tests.Pb;

// Hand-written protobuf-net twins of Fixtures/test2.proto and test3.proto.

public enum Color { RED = 1, GREEN = 2, BLUE = 3 }

/// <summary>
/// GRUMPY is negative, so as a varint it is sign-extended to 64 bits and takes ten bytes, unlike
/// the one byte of HAPPY or SAD.
/// </summary>
public enum Mood { MOOD_NONE = 0, HAPPY = 1, SAD = 2, GRUMPY = -1 }

/// <summary>
/// Nullable members carry presence: null is left out, while a value that was set is written even
/// when it is zero. FUint32 = 0 gives 28 00.
/// </summary>
[ProtoContract]
public class Scalars2
{
    [ProtoMember(1)] public double? FDouble;
    [ProtoMember(2)] public float? FFloat;
    [ProtoMember(3)] public int? FInt32;
    [ProtoMember(4)] public long? FInt64;
    [ProtoMember(5)] public uint? FUint32;
    [ProtoMember(6)] public ulong? FUint64;
    /// <summary>
    /// ZigZag maps small negatives to small varints: 0, -1, 1 become 0, 1, 2. Without it the bytes
    /// would be those of a plain int32.
    /// </summary>
    [ProtoMember(7, DataFormat = DataFormat.ZigZag)] public int? FSint32;
    [ProtoMember(8, DataFormat = DataFormat.ZigZag)] public long? FSint64;
    [ProtoMember(9, DataFormat = DataFormat.FixedSize)] public uint? FFixed32;
    [ProtoMember(10, DataFormat = DataFormat.FixedSize)] public ulong? FFixed64;
    [ProtoMember(11, DataFormat = DataFormat.FixedSize)] public int? FSfixed32;
    [ProtoMember(12, DataFormat = DataFormat.FixedSize)] public long? FSfixed64;
    [ProtoMember(13)] public bool? FBool;
    [ProtoMember(14)] public string? FString;
    [ProtoMember(15)] public byte[]? FBytes;
    [ProtoMember(16)] public Color? FEnum;
}

/// <summary>
/// Plain value members have no presence, so protobuf-net leaves them out at zero. FString and
/// FBytes are left out only when null.
/// </summary>
[ProtoContract]
public class Scalars3
{
    [ProtoMember(1)] public double FDouble;
    [ProtoMember(2)] public float FFloat;
    [ProtoMember(3)] public int FInt32;
    [ProtoMember(4)] public long FInt64;
    [ProtoMember(5)] public uint FUint32;
    [ProtoMember(6)] public ulong FUint64;
    [ProtoMember(7, DataFormat = DataFormat.ZigZag)] public int FSint32;
    [ProtoMember(8, DataFormat = DataFormat.ZigZag)] public long FSint64;
    [ProtoMember(9, DataFormat = DataFormat.FixedSize)] public uint FFixed32;
    [ProtoMember(10, DataFormat = DataFormat.FixedSize)] public ulong FFixed64;
    [ProtoMember(11, DataFormat = DataFormat.FixedSize)] public int FSfixed32;
    [ProtoMember(12, DataFormat = DataFormat.FixedSize)] public long FSfixed64;
    [ProtoMember(13)] public bool FBool;
    [ProtoMember(14)] public string? FString;
    [ProtoMember(15)] public byte[]? FBytes;
    [ProtoMember(16)] public Mood FEnum;
}

/// <summary>
/// A new Inner() serialises to no bytes at all, because X is 0 and Label is null.
/// </summary>
[ProtoContract]
public class Inner
{
    [ProtoMember(1)] public int X;
    [ProtoMember(2)] public string? Label;
}

[ProtoContract]
public class Deep
{
    [ProtoMember(1)] public int Level;
}

[ProtoContract]
public class Person2
{
    /// <summary>
    /// IsRequired makes protobuf-net write the member even at its default, so Id = 0 still gives 10
    /// 00.
    /// </summary>
    [ProtoMember(1, IsRequired = true)] public string Name = "";
    [ProtoMember(2, IsRequired = true)] public int Id;
    [ProtoMember(3)] public List<int> Unpacked = new();
    [ProtoMember(4, IsPacked = true)] public List<int> Packed = new();
    [ProtoMember(5)] public List<string> Tags = new();
    [ProtoMember(6)] public Person2? Friend;
    [ProtoMember(7)] public List<Color> Colors = new();
    /// <summary>
    /// Each map entry is a nested message with the key as field 1 and the value as field 2: { s = 5
    /// } gives 42 05 0A 01 73 10 05.
    /// </summary>
    [ProtoMember(8)] public Dictionary<string, int> Scores = new();
}

[ProtoContract]
public class All3
{
    [ProtoMember(1)] public Scalars3? Scalars;
    [ProtoMember(2)] public Inner? Inner;
    [ProtoMember(3, IsPacked = true)] public List<int> PackedInts = new();
    [ProtoMember(4, IsPacked = true, DataFormat = DataFormat.ZigZag)] public List<long> PackedSint64 = new();
    [ProtoMember(5, IsPacked = true, DataFormat = DataFormat.FixedSize)] public List<uint> PackedFixed = new();
    [ProtoMember(6, IsPacked = true)] public List<double> PackedDouble = new();
    [ProtoMember(7)] public List<int> UnpackedInts = new();
    [ProtoMember(8)] public List<string> Names = new();
    [ProtoMember(9)] public List<Inner> Inners = new();
    [ProtoMember(10, IsPacked = true)] public List<Mood> Moods = new();
    [ProtoMember(11)] public Dictionary<string, int> StrInt = new();
    [ProtoMember(12)] public Dictionary<long, string> LongStr = new();
    [ProtoMember(13)] public Dictionary<string, Inner> StrMsg = new();
    [ProtoMember(14)] public Dictionary<bool, Mood> BoolEnum = new();
    /// <summary>
    /// ChoiceInt, ChoiceStr and ChoiceMsg stand for one oneof. Nothing in this class stops two
    /// being set, so a caller must fill at most one.
    /// </summary>
    [ProtoMember(15)] public int? ChoiceInt;
    [ProtoMember(16)] public string? ChoiceStr;
    [ProtoMember(17)] public Inner? ChoiceMsg;
    [ProtoMember(18)] public int? OptInt;
    [ProtoMember(19)] public Mood Mood;
    [ProtoMember(20)] public ulong Big;
    [ProtoMember(21)] public Deep? Deep;
    [ProtoMember(22)] public Person2? Person;
    [ProtoMember(1000)] public int Far;
}

/// <summary>
/// Groups are framed by start and end markers instead of a length: Item with A = 7 is 0B 10 07 0C.
/// After comes behind them, so it is read correctly only if the reader stops at the right end
/// marker.
/// </summary>
[ProtoContract]
public class Grouped
{
    [ProtoMember(1, DataFormat = DataFormat.Group)] public GroupItem? Item;
    [ProtoMember(3, DataFormat = DataFormat.Group)] public List<GroupEntry> Entry = new();
    [ProtoMember(5)] public int? After;
}

[ProtoContract]
public class GroupItem
{
    [ProtoMember(2)] public int? A;
}

[ProtoContract]
public class GroupEntry
{
    [ProtoMember(4)] public string? S;
}
