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
 * Upvalue 1 of a dispatch closure is an integer: the function id in the low 32 bits and, in the
 * high 32 bits, its fixed Lua arity plus one (0: variable). With a fixed arity the stack is cut or
 * padded with nil to exactly that many arguments, as the host's own wrapper functions do.
 * NOTE: fixed arities are at most TERN_MAX_FIXED_ARITY, well inside the LUA_MINSTACK (20) free
 * slots Lua guarantees to every C function, so padding never needs lua_checkstack.
 */
#include <stddef.h>

#define TERN_EXPORT __attribute__((visibility("default")))
#define TERN_SHIM_VERSION 1
#define TERN_MAX_FIXED_ARITY 8

/* Matches Lua 5.4 with its default LUAI_MAXSTACK. */
#define TERN_REGISTRYINDEX (-1000000 - 1000)
#define TERN_UPVALUEINDEX(i) (TERN_REGISTRYINDEX - (i))

typedef struct lua_State lua_State;
typedef long long tern_integer; /* LUA_INTEGER of the default 64-bit build */

typedef tern_integer (*tern_tointegerx_fn)(lua_State *L, int idx, int *isnum);
typedef void (*tern_settop_fn)(lua_State *L, int idx);
typedef int (*tern_error_fn)(lua_State *L);
typedef int (*tern_entry_fn)(lua_State *L, int id);

static tern_tointegerx_fn s_tointegerx;
static tern_settop_fn s_settop;
static tern_error_fn s_error;
static tern_entry_fn s_entry;

/* Returns the shim version, or 0 when an entry point is missing (the host then keeps its own path). */
TERN_EXPORT int tern_shim_init(void *entry, void *tointegerx, void *settop, void *error)
{
    if (entry == NULL || tointegerx == NULL || settop == NULL || error == NULL)
        return 0;
    s_entry = (tern_entry_fn)entry;
    s_tointegerx = (tern_tointegerx_fn)tointegerx;
    s_settop = (tern_settop_fn)settop;
    s_error = (tern_error_fn)error;
    return TERN_SHIM_VERSION;
}

TERN_EXPORT int tern_dispatch(lua_State *L)
{
    tern_integer packed = s_tointegerx(L, TERN_UPVALUEINDEX(1), NULL);
    int id = (int)(packed & 0x7fffffff);
    int arity = (int)(packed >> 32) - 1;
    if (arity >= 0 && arity <= TERN_MAX_FIXED_ARITY)
        s_settop(L, arity);
    int n = s_entry(L, id);
    if (n < 0)
        return s_error(L); /* the managed frame is gone: the longjmp only crosses C and Lua */
    return n;
}
