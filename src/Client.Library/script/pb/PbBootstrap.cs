namespace Client.Library.Pb;

/// <summary>
/// The Lua side of the modules: wraps every raw C function so that its (marker, message[, raw])
/// result becomes a Lua error raised from Lua, builds the module tables and metatables and
/// puts the modules in package.preload.
/// </summary>
internal static class PbBootstrap
{
    public const string Code = """
local C, ERR, slice_mt, buffer_mt, state_mt = ...
local error, next, ipairs = error, next, ipairs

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

local pb = module("", { "load", "clear", "pack", "unpack", "type", "field", "typefmt", "enum",
  "defaults", "hook", "encode_hook", "option", "state", "tohex" })

local encode, decode, type_at, field_at = C.encode, C.decode, C.type_at, C.field_at

function pb.encode(t, v)
  local r, e, raw = encode(t, v)
  if r == ERR then error(e, raw and 0 or 2) end
  return r
end

function pb.decode(t, d, v)
  local r, e, raw = decode(t, d, v)
  if r == ERR then error(e, raw and 0 or 2) end
  return r
end

function pb.types()
  local i = 0
  return function()
    local n, name, base, kind = type_at(i)
    if n == ERR then error(name, base and 0 or 2) end
    if n then
      i = n
      return name, base, kind
    end
  end
end

function pb.fields(t)
  local i = 0
  return function()
    local n, name, number, ftype, default, label, oname, oindex = field_at(t, i)
    if n == ERR then error(name, number and 0 or 2) end
    if n then
      i = n
      return name, number, ftype, default, label, oname, oindex
    end
  end
end

local slice = module("slice_", { "new", "delete", "reset", "level", "enter", "leave", "unpack", "result" })
slice_mt.__index = slice
slice_mt.__len = wrap(C.slice_len)
slice_mt.__tostring = wrap(C.slice_tostring)
slice_mt.__gc = C.gc
slice_mt.__metatable = "pb.Slice"

local buffer = module("buffer_", { "new", "delete", "reset", "pack", "result", "tohex" })
buffer_mt.__index = buffer
buffer_mt.__len = wrap(C.buffer_len)
buffer_mt.__tostring = wrap(C.buffer_tostring)
buffer_mt.__gc = C.gc
buffer_mt.__metatable = "pb.Buffer"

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
