/*
 * The floor of the binding bench: add(a, b) written by hand as a C function on the Lua API, pushed
 * into the binding's own VM. A call from Lua costs exactly the Lua-to-C call and the stack work; no
 * managed frame, no trampoline. Like the binding's trampoline it takes the API as pointers from the
 * Lua library the VM runs on (bench_floor_init), so it is built against no Lua headers.
 */
#include <stdint.h>

typedef struct lua_State lua_State;

static int64_t (*api_tointegerx)(lua_State *, int, int *);
static void (*api_pushinteger)(lua_State *, int64_t);

/* api: lua_tointegerx, lua_pushinteger. */
int bench_floor_init(void *const *api) {
  api_tointegerx = (int64_t (*)(lua_State *, int, int *))api[0];
  api_pushinteger = (void (*)(lua_State *, int64_t))api[1];
  return 1;
}

int bench_floor_add(lua_State *L) {
  api_pushinteger(L, api_tointegerx(L, 1, 0) + api_tointegerx(L, 2, 0));
  return 1;
}
