/*
 * Holds the Lua chunk that turns the raw function table C into the pb, pb.slice, pb.buffer,
 * pb.conv and pb.io modules. The chunk expects five arguments in order: C, the error marker and
 * the slice, buffer and state metatables. It calls C.init before wrapping anything, then fills the
 * metatables in place. The preload loaders only return tables that are already built, so each
 * require hands out the same module.
 */
namespace Client.Library.Pb;

/// <summary>
/// The Lua side of the modules: wraps every raw C function so that its (marker, message[, raw])
/// result becomes a Lua error raised from Lua, builds the module tables and metatables and
/// puts the modules in package.preload.
/// </summary>
internal static class PbBootstrap
{
    /// <summary>
    /// A name in a module list is looked up in C with its prefix, so "new" in the slice list needs
    /// C.slice_new; a missing one fails only when called. A truthy third result gives error level
    /// 0, which passes the error value on without a position, while level 2 adds one to a string
    /// message. pb.encode and pb.decode test the marker themselves and return just one value. The
    /// __metatable strings hide the real metatables from getmetatable.
    /// </summary>
    public const string Code = """
local C, ERR, slice_mt, buffer_mt, state_mt = ...
local error, next, ipairs, setmetatable = error, next, ipairs, setmetatable

C.init(next)

local function check(...)
  if ... == ERR then
    local _, e, raw = ...
    error(e, raw and 0 or 2)
  end
  return ...
end

local function wrap(f)
  return function(...) return check(f(...)) end
end

local function module(prefix, names)
  local m = {}
  for _, name in ipairs(names) do m[name] = wrap(C[prefix .. name]) end
  return m
end

local pb = module("", { "load", "loadfile", "clear", "pack", "unpack", "type", "field", "typefmt", "enum",
  "defaults", "hook", "encode_hook", "option", "state", "tohex", "fromhex", "result" })

local encode, decode = C.encode, C.decode

function pb.encode(t, v, b)
  local r, e, raw = encode(t, v, b)
  if r == ERR then error(e, raw and 0 or 2) end
  return r
end

function pb.decode(t, d, v)
  local r, e, raw = decode(t, d, v)
  if r == ERR then error(e, raw and 0 or 2) end
  return r
end

-- Stateless iterators: the control value is the last name, so (state, key) resumes anywhere.
local types_next, fields_next = wrap(C.type_at), wrap(C.field_at)

function pb.types()
  return types_next, nil, nil
end

function pb.fields(t)
  return fields_next, t, nil
end

local function constructor(new)
  return { __call = function(_, ...) return check(new(...)) end }
end

local slice = module("slice_", { "new", "delete", "reset", "level", "enter", "leave", "unpack", "result" })
slice.tohex = wrap(C.tohex)
slice_mt.__index = slice
slice_mt.__len = wrap(C.slice_len)
slice_mt.__tostring = wrap(C.slice_tostring)
slice_mt.__gc = C.gc
slice_mt.__metatable = "pb.Slice"
setmetatable(slice, constructor(C.slice_new))

local buffer = module("buffer_", { "new", "delete", "reset", "pack", "result", "tohex" })
buffer_mt.__index = buffer
buffer_mt.__len = wrap(C.buffer_len)
buffer_mt.__tostring = wrap(C.buffer_tostring)
buffer_mt.__gc = C.gc
buffer_mt.__metatable = "pb.Buffer"
setmetatable(buffer, constructor(C.buffer_new))

state_mt.__index = { setdefault = pb.state }
state_mt.__tostring = wrap(C.state_tostring)
state_mt.__gc = C.gc
state_mt.__metatable = "pb.State"

local conv = module("conv_", { "encode_int32", "decode_int32", "encode_uint32", "decode_uint32",
  "encode_sint32", "decode_sint32", "encode_sint64", "decode_sint64", "encode_float", "decode_float",
  "encode_double", "decode_double" })

local io = module("io_", { "read", "write", "dump" })

local preload = package.preload
preload["pb"] = function() return pb end
preload["pb.slice"] = function() return slice end
preload["pb.buffer"] = function() return buffer end
preload["pb.conv"] = function() return conv end
preload["pb.io"] = function() return io end
""";
}
