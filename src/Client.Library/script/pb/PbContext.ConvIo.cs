/*
 * Handles two groups of script operations that need no message type: converting single numbers to
 * and from their wire form, and reading or writing whole files. Each handler takes its arguments
 * from the Lua stack, pushes its results and returns how many it pushed. Named files go through
 * WithFile, which resolves the name and turns a refusal or an I/O failure into nil and a message.
 * The _standardStreams flag decides whether a nameless read and a plain write use the process's
 * standard streams.
 */
using System.Text;
using static Client.Library.Pb.LuaNative;

namespace Client.Library.Pb;

internal sealed unsafe partial class PbContext
{
    private int InvokeConv(IntPtr L, PbOp op)
    {
        // Cuts the five-character prefix, so conv_encode_int32 is reported to the script as
        // encode_int32.
        string fname = OpNames[(int)op]["conv_".Length..];
        var mode = State(L).Int64Mode;
        switch (op)
        {
            // The float and double encoders come before the shared integer read, since their
            // argument may have a fraction. Float 1.0 gives 0x3F800000, pushed as 1065353216.
            case PbOp.ConvEncodeFloat:
                lua_pushinteger(L, BitConverter.SingleToUInt32Bits((float)CheckNumber(L, 1, fname)));
                return 1;
            case PbOp.ConvEncodeDouble:
                PbValues.PushInt64(L, (long)BitConverter.DoubleToUInt64Bits(CheckNumber(L, 1, fname)), true, mode);
                return 1;
        }
        // The remaining operations take an integer. The 32-bit casts below keep its low half, so
        // 4294967295 decodes as int32 to -1.
        long v = CheckInteger(L, 1, fname);
        switch (op)
        {
            // A negative int32 goes on the wire sign-extended to 64 bits, an unsigned value.
            case PbOp.ConvEncodeInt32: PbValues.PushInt64(L, (int)v, true, mode); break;
            case PbOp.ConvDecodeInt32: lua_pushinteger(L, (int)v); break;
            case PbOp.ConvEncodeUInt32:
            case PbOp.ConvDecodeUInt32: lua_pushinteger(L, (uint)v); break;
            // ZigZag maps 0, -1, 1, -2 to 0, 1, 2, 3; the uint cast keeps large results from
            // turning negative.
            case PbOp.ConvEncodeSInt32: lua_pushinteger(L, (uint)PbValues.ZigZag32((int)v)); break;
            case PbOp.ConvDecodeSInt32: lua_pushinteger(L, PbValues.UnZigZag32((uint)v)); break;
            case PbOp.ConvEncodeSInt64: PbValues.PushInt64(L, PbValues.ZigZag64(v), true, mode); break;
            case PbOp.ConvDecodeSInt64: PbValues.PushInt64(L, PbValues.UnZigZag64((ulong)v), false, mode); break;
            case PbOp.ConvDecodeFloat: lua_pushnumber(L, BitConverter.UInt32BitsToSingle((uint)v)); break;
            // With the ranges Invoke sends here, ConvDecodeDouble is what remains; an added
            // conversion needs its own case or it is read as a double.
            default: lua_pushnumber(L, BitConverter.UInt64BitsToDouble((ulong)v)); break;
        }
        return 1;
    }

    private int InvokeIo(IntPtr L, PbOp op)
    {
        switch (op)
        {
            case PbOp.IoRead:
            {
                if (IsNoneOrNil(L, 1))
                {
                    // Standard input would block the game's main thread.
                    if (!_standardStreams) return NeedsName(L, "read");
                    using var stdin = Console.OpenStandardInput();
                    using var ms = new MemoryStream();
                    stdin.CopyTo(ms);
                    PushBytes(L, ms.ToArray());
                    return 1;
                }
                string name = Encoding.UTF8.GetString(CheckString(L, 1, "read"));
                return WithFile(L, name, path =>
                {
                    PushBytes(L, File.ReadAllBytes(path));
                    return 1;
                });
            }
            // Must precede the plain IoWrite case: here argument 1 is already data, while there it
            // is the file name.
            case PbOp.IoWrite when _standardStreams:
            {
                var w = new PbWriter();
                AppendArgs(L, w, 1, "write");
                using (var stdout = Console.OpenStandardOutput()) stdout.Write(w.Written);
                lua_pushboolean(L, 1);
                return 1;
            }
            // The game has no standard output to give: write(name, ...) appends to that file.
            case PbOp.IoWrite: return IsNoneOrNil(L, 1) ? NeedsName(L, "write") : WriteFile(L, "write", FileMode.Append);
            // IoDump takes the same arguments as a write to a named file, but replaces the content
            // instead of appending.
            default: return WriteFile(L, "dump", FileMode.Create);
        }
    }

    /// <summary>
    /// Gives the same nil, message pair as a failed file operation, so a script can check both
    /// alike.
    /// </summary>
    private static int NeedsName(IntPtr L, string fname)
    {
        lua_pushnil(L);
        PushString(L, fname + ": a file name is needed");
        return 2;
    }

    /// <summary>fname(name, ...): the arguments after the name, packed, into the file.</summary>
    private int WriteFile(IntPtr L, string fname, FileMode mode)
    {
        string name = Encoding.UTF8.GetString(CheckString(L, 1, fname));
        // Arguments are packed before the file is opened, so a bad argument cannot leave a file
        // truncated by FileMode.Create.
        var w = new PbWriter();
        AppendArgs(L, w, 2, fname);
        return WithFile(L, name, path =>
        {
            // The stream is closed before true is pushed, so an error while flushing still reaches
            // the handler in WithFile.
            using (var fs = new FileStream(path, mode, FileAccess.Write)) fs.Write(w.Written);
            lua_pushboolean(L, 1);
            return 1;
        });
    }

    /// <summary>Runs a file operation on the host's resolution of a script path; a refusal or an I/O failure gives nil, message.</summary>
    private int WithFile(IntPtr L, string name, Func<string, int> action)
    {
        string? message;
        // Path resolution and the action share this try, so a malformed name and a failed read are
        // reported the same way. Exception types outside the filter pass on to the caller.
        try
        {
            string? path = ResolvePath(name);
            if (path != null) return action(path);
            message = $"{name}: access denied";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            message = $"{name}: {e.Message}";
        }
        lua_pushnil(L);
        PushString(L, message);
        return 2;
    }
}
