namespace Client.Library.Pb;

internal enum PbInt64Mode : byte { Number, String, HexString }

internal enum PbDefaultMode : byte { Auto, None, Copy, Metatable }

/// <summary>
/// One type database with its switches. Scripts hold it as a "pb.State" userdata; the
/// Lua-side values that belong to it (hooks, defaults tables, metatables) live in that
/// userdata's user value, keyed by <see cref="StoreKey"/>.
/// </summary>
internal sealed class PbState
{
    public PbDatabase Db = new();

    public bool EnumAsValue;
    public PbInt64Mode Int64Mode;
    public PbDefaultMode DefaultMode;
    public bool UseHooks;
    public bool UseEncHooks;
    public bool EncodeDefaultValues;
    public bool DecodeDefaultArray;
    public bool EncodeOrder;
    public bool DecodeDefaultMessage;

    /// <summary>Whether "*map" / "*array" metatables are set.</summary>
    public bool HasMapMeta, HasArrayMeta;

    /// <summary>Whether anything was put in the store, so calls need to fetch it.</summary>
    public bool StoreUsed;

    public const int DecodeHookSlot = 0, EncodeHookSlot = 1, DefaultsSlot = 2, MetaSlot = 3;
    public const long MapMetaKey = -1, ArrayMetaKey = -2;

    public static long StoreKey(PbType t, int slot) => (long)t.Id * 4 + slot;

    /// <summary>Applies a named switch; false when the name is unknown.</summary>
    public bool SetOption(string name)
    {
        switch (name)
        {
            case "enum_as_name": EnumAsValue = false; break;
            case "enum_as_value": EnumAsValue = true; break;
            case "int64_as_number": Int64Mode = PbInt64Mode.Number; break;
            case "int64_as_string": Int64Mode = PbInt64Mode.String; break;
            case "int64_as_hexstring": Int64Mode = PbInt64Mode.HexString; break;
            case "auto_default_values": DefaultMode = PbDefaultMode.Auto; break;
            case "no_default_values": DefaultMode = PbDefaultMode.None; break;
            case "use_default_values": DefaultMode = PbDefaultMode.Copy; break;
            case "use_default_metatable": DefaultMode = PbDefaultMode.Metatable; break;
            case "disable_hooks": UseHooks = false; break;
            case "enable_hooks": UseHooks = true; break;
            case "disable_enchooks": UseEncHooks = false; break;
            case "enable_enchooks": UseEncHooks = true; break;
            case "no_encode_default_values": EncodeDefaultValues = false; break;
            case "encode_default_values": EncodeDefaultValues = true; break;
            case "no_decode_default_array": DecodeDefaultArray = false; break;
            case "decode_default_array": DecodeDefaultArray = true; break;
            case "no_encode_order": EncodeOrder = false; break;
            case "encode_order": EncodeOrder = true; break;
            case "no_decode_default_message": DecodeDefaultMessage = false; break;
            case "decode_default_message": DecodeDefaultMessage = true; break;
            default: return false;
        }
        return true;
    }
}
