/*
 * The native trampoline in front of the binding's C# entries. An entry never raises a Lua error
 * itself (the longjmp would cross managed frames); it returns the error marker and a message, and
 * this C function, which has no managed frame above it, raises the error at the caller's position.
 * It does what the Lua-side trampoline of the prelude does, without the extra Lua call.
 *
 * Built against no Lua headers: the few API functions come as pointers from the Lua library the
 * VM runs on, handed over once by lua_trampoline_init.
 */
#include <stddef.h>
#include <stdint.h>
#include <stdlib.h>

typedef struct lua_State lua_State;
typedef int (*lua_CFunction)(lua_State *L);
typedef void *(*lua_Alloc)(void *ud, void *ptr, size_t osize, size_t nsize);

#define LUA_REGISTRYINDEX (-1000000 - 1000)
#define LUA_UPVALUEINDEX(i) (LUA_REGISTRYINDEX - (i))
#define LUA_TNIL 0
#define LUA_TLIGHTUSERDATA 2
#define LUA_TFUNCTION 6

static void *(*api_touserdata)(lua_State *, int);
static int (*api_type)(lua_State *, int);
static void (*api_settop)(lua_State *, int);
static void (*api_rotate)(lua_State *, int, int);
static void (*api_concat)(lua_State *, int);
static void (*api_where)(lua_State *, int);
static int (*api_error)(lua_State *);
static void (*api_pushvalue)(lua_State *, int);
static int (*api_rawget)(lua_State *, int);
static void (*api_callk)(lua_State *, int, int, intptr_t, void *);
static const char *(*api_tolstring)(lua_State *, int, size_t *);
static const char *(*api_pushstring)(lua_State *, const char *);
static lua_Alloc (*api_getallocf)(lua_State *, void **);
static void *error_marker;

/* api: lua_touserdata, lua_type, lua_settop, lua_rotate, lua_concat, luaL_where, lua_error,
 * lua_pushvalue, lua_rawget, lua_callk, luaL_tolstring, lua_pushstring, lua_getallocf. */
int lua_trampoline_init(void *const *api, void *marker) {
  api_touserdata = (void *(*)(lua_State *, int))api[0];
  api_type = (int (*)(lua_State *, int))api[1];
  api_settop = (void (*)(lua_State *, int))api[2];
  api_rotate = (void (*)(lua_State *, int, int))api[3];
  api_concat = (void (*)(lua_State *, int))api[4];
  api_where = (void (*)(lua_State *, int))api[5];
  api_error = (int (*)(lua_State *))api[6];
  api_pushvalue = (void (*)(lua_State *, int))api[7];
  api_rawget = (int (*)(lua_State *, int))api[8];
  api_callk = (void (*)(lua_State *, int, int, intptr_t, void *))api[9];
  api_tolstring = (const char *(*)(lua_State *, int, size_t *))api[10];
  api_pushstring = (const char *(*)(lua_State *, const char *))api[11];
  api_getallocf = (lua_Alloc (*)(lua_State *, void **))api[12];
  error_marker = marker;
  return 1;
}

/*
 * The VM's memory cap. The allocator refuses growth past the limit only while "armed": inside a
 * protected call made from C# with no C# entry running above it. A refusal becomes Lua's "not enough
 * memory" error, a longjmp, which must never cross a managed frame; so every entry runs disarmed
 * (the trampolines and the guard below), and C# code outside any protected call never is armed.
 */
typedef struct {
  size_t used;
  size_t limit;
  int armed;
} capped_state;

void *lua_capped_alloc(void *ud, void *ptr, size_t osize, size_t nsize) {
  capped_state *s = (capped_state *)ud;
  size_t old = ptr != NULL ? osize : 0; /* without a block, osize is a type tag */
  if (nsize == 0) {
    free(ptr);
    s->used -= old;
    return NULL;
  }
  if (nsize > old && s->armed && s->used - old + nsize > s->limit) return NULL;
  void *p = realloc(ptr, nsize);
  if (p != NULL) s->used = s->used - old + nsize;
  return p;
}

static capped_state *capped(lua_State *L) {
  void *ud = NULL;
  return api_getallocf(L, &ud) == lua_capped_alloc ? (capped_state *)ud : NULL;
}

/* Runs the entry disarmed. */
static int run(lua_State *L, lua_CFunction entry) {
  capped_state *s = capped(L);
  if (s == NULL) return entry(L);
  int armed = s->armed;
  s->armed = 0;
  int n = entry(L);
  s->armed = armed;
  return n;
}

/* Upvalue 1: a raw C# entry (getters, setters, finalizers and the like), run disarmed; its results
 * pass unchanged. */
int lua_trampoline_guard(lua_State *L) {
  return run(L, (lua_CFunction)api_touserdata(L, LUA_UPVALUEINDEX(1)));
}

/* Raises the message on top with the position of the calling line, as error(message, 2) does in the
 * Lua trampoline. */
static int raise_at_caller(lua_State *L) {
  api_where(L, 1);
  api_rotate(L, -2, 1);
  api_concat(L, 2);
  return api_error(L);
}

static int failed(lua_State *L) {
  return api_touserdata(L, -2) == error_marker && api_type(L, -2) == LUA_TLIGHTUSERDATA;
}

static int finish(lua_State *L, int n) {
  if (n == 2 && failed(L)) return raise_at_caller(L);
  return n;
}

/* Upvalue 1: the entry. The entry reads its arguments by index; past the top they read as none. */
int lua_trampoline_call(lua_State *L) {
  lua_CFunction entry = (lua_CFunction)api_touserdata(L, LUA_UPVALUEINDEX(1));
  return finish(L, run(L, entry));
}

/* Upvalue 1: the entry; upvalue 2: its argument count, fixed first (entries with many parameters,
 * whose indexes could pass the stack room Lua guarantees a C function). */
int lua_trampoline_call_fixed(lua_State *L) {
  lua_CFunction entry = (lua_CFunction)api_touserdata(L, LUA_UPVALUEINDEX(1));
  api_settop(L, (int)(intptr_t)api_touserdata(L, LUA_UPVALUEINDEX(2)));
  return finish(L, run(L, entry));
}

/* __call of a type table, T(...): the entry of its constructor without the table itself.
 * Upvalue 1: the entry; upvalue 2, when present: its argument count, fixed first. */
int lua_trampoline_construct(lua_State *L) {
  lua_CFunction entry = (lua_CFunction)api_touserdata(L, LUA_UPVALUEINDEX(1));
  api_rotate(L, 1, -1);
  api_settop(L, -2);
  if (api_type(L, LUA_UPVALUEINDEX(2)) == LUA_TLIGHTUSERDATA)
    api_settop(L, (int)(intptr_t)api_touserdata(L, LUA_UPVALUEINDEX(2)));
  return finish(L, run(L, entry));
}

/* __index of a type with properties: methods, then getters, else the error the Lua lookup gives.
 * Upvalues: 1 methods, 2 getters (raw C# entries: value, or marker and message), 3 the type's name. */
int lua_trampoline_index(lua_State *L) {
  /* Lua calls __index with exactly the object and the key. */
  api_pushvalue(L, 2);
  if (api_rawget(L, LUA_UPVALUEINDEX(1)) != LUA_TNIL) return 1;
  api_settop(L, 2);
  api_pushvalue(L, 2);
  if (api_rawget(L, LUA_UPVALUEINDEX(2)) == LUA_TFUNCTION) {
    api_pushvalue(L, 1);
    api_callk(L, 1, 2, 0, NULL);
    if (failed(L)) return raise_at_caller(L);
    api_settop(L, -2);
    return 1;
  }
  api_settop(L, 2);
  api_pushvalue(L, LUA_UPVALUEINDEX(3));
  api_pushstring(L, ".");
  api_tolstring(L, 2, NULL);
  api_pushstring(L, " is not callable from scripts");
  api_concat(L, 4);
  return raise_at_caller(L);
}
