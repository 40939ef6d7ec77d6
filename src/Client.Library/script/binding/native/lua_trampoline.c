/*
 * The native trampoline in front of the binding's C# entries. An entry never raises a Lua error
 * itself (the longjmp would cross managed frames); it returns the error marker and a message, and
 * this C function, which has no managed frame above it, raises the error at the caller's position.
 * It does what the Lua-side trampoline of the prelude does, without the extra Lua call.
 *
 * Built against no Lua headers: the few API functions come as pointers from the Lua library the
 * VM runs on, handed over once by lua_trampoline_init.
 */
#include <stdint.h>

typedef struct lua_State lua_State;
typedef int (*lua_CFunction)(lua_State *L);

#define LUA_REGISTRYINDEX (-1000000 - 1000)
#define LUA_UPVALUEINDEX(i) (LUA_REGISTRYINDEX - (i))
#define LUA_TLIGHTUSERDATA 2

static void *(*api_touserdata)(lua_State *, int);
static int (*api_type)(lua_State *, int);
static void (*api_settop)(lua_State *, int);
static void (*api_rotate)(lua_State *, int, int);
static void (*api_concat)(lua_State *, int);
static void (*api_where)(lua_State *, int);
static int (*api_error)(lua_State *);
static void *error_marker;

/* api: lua_touserdata, lua_type, lua_settop, lua_rotate, lua_concat, luaL_where, lua_error. */
int lua_trampoline_init(void *const *api, void *marker) {
  api_touserdata = (void *(*)(lua_State *, int))api[0];
  api_type = (int (*)(lua_State *, int))api[1];
  api_settop = (void (*)(lua_State *, int))api[2];
  api_rotate = (void (*)(lua_State *, int, int))api[3];
  api_concat = (void (*)(lua_State *, int))api[4];
  api_where = (void (*)(lua_State *, int))api[5];
  api_error = (int (*)(lua_State *))api[6];
  error_marker = marker;
  return 1;
}

static int finish(lua_State *L, int n) {
  if (n == 2 && api_touserdata(L, -2) == error_marker && api_type(L, -2) == LUA_TLIGHTUSERDATA) {
    /* marker, message -> "where" .. message, as error(message, 2) in the Lua trampoline */
    api_where(L, 1);
    api_rotate(L, -2, 1);
    api_concat(L, 2);
    return api_error(L);
  }
  return n;
}

/* Upvalue 1: the entry. The entry reads its arguments by index; past the top they read as none. */
int lua_trampoline_call(lua_State *L) {
  lua_CFunction entry = (lua_CFunction)api_touserdata(L, LUA_UPVALUEINDEX(1));
  return finish(L, entry(L));
}

/* Upvalue 1: the entry; upvalue 2: its argument count, fixed first (entries with many parameters,
 * whose indexes could pass the stack room Lua guarantees a C function). */
int lua_trampoline_call_fixed(lua_State *L) {
  lua_CFunction entry = (lua_CFunction)api_touserdata(L, LUA_UPVALUEINDEX(1));
  api_settop(L, (int)(intptr_t)api_touserdata(L, LUA_UPVALUEINDEX(2)));
  return finish(L, entry(L));
}
