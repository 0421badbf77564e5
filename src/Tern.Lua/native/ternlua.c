/* ternlua: the C closure through which Lua reaches every bridged C# function.
 *
 * Lua raises errors with longjmp, and a longjmp must never cross managed frames. The managed
 * entry therefore never raises: it returns a negative count with the error value left on top of
 * the stack, and this closure raises it with lua_error once the managed frame has returned.
 * Doing that here instead of in a Lua wrapper saves a Lua call and a comparison per bridged call.
 *
 * Needs: nothing at link time. The host passes the few lua_* entry points of the Lua library it
 * already loaded (so both sides always use the same library) and its managed entry, once, to
 * tern_shim_init.
 *
 * Upvalue 1 of a dispatch closure is an integer: the function id. The arguments reach the managed
 * side as the script passed them; it counts them itself.
 */
#include <stddef.h>

#define TERN_EXPORT __attribute__((visibility("default")))
#define TERN_SHIM_VERSION 2

/* Matches Lua 5.4 with its default LUAI_MAXSTACK. */
#define TERN_REGISTRYINDEX (-1000000 - 1000)
#define TERN_UPVALUEINDEX(i) (TERN_REGISTRYINDEX - (i))

typedef struct lua_State lua_State;
typedef long long tern_integer; /* LUA_INTEGER of the default 64-bit build */

typedef tern_integer (*tern_tointegerx_fn)(lua_State *L, int idx, int *isnum);
typedef int (*tern_error_fn)(lua_State *L);
typedef int (*tern_entry_fn)(lua_State *L, int id);

static tern_tointegerx_fn s_tointegerx;
static tern_error_fn s_error;
static tern_entry_fn s_entry;

/* Returns the shim version, or 0 when an entry point is missing (the host then keeps its own path). */
TERN_EXPORT int tern_shim_init(void *entry, void *tointegerx, void *error)
{
    if (entry == NULL || tointegerx == NULL || error == NULL)
        return 0;
    s_entry = (tern_entry_fn)entry;
    s_tointegerx = (tern_tointegerx_fn)tointegerx;
    s_error = (tern_error_fn)error;
    return TERN_SHIM_VERSION;
}

TERN_EXPORT int tern_dispatch(lua_State *L)
{
    tern_integer packed = s_tointegerx(L, TERN_UPVALUEINDEX(1), NULL);
    int id = (int)(packed & 0x7fffffff);
    int n = s_entry(L, id);
    if (n < 0)
        return s_error(L); /* the managed frame is gone: the longjmp only crosses C and Lua */
    return n;
}
