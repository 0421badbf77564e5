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
 *
 * tern_index and tern_newindex are the __index and __newindex of bridged instances: the member look-up a
 * Lua function would do, without entering a Lua function for every member a script touches.
 */
#include <stddef.h>

#define TERN_EXPORT __attribute__((visibility("default")))
#define TERN_SHIM_VERSION 3

/* Matches Lua 5.4 with its default LUAI_MAXSTACK. */
#define TERN_REGISTRYINDEX (-1000000 - 1000)
#define TERN_UPVALUEINDEX(i) (TERN_REGISTRYINDEX - (i))

typedef struct lua_State lua_State;
typedef long long tern_integer; /* LUA_INTEGER of the default 64-bit build */

typedef tern_integer (*tern_tointegerx_fn)(lua_State *L, int idx, int *isnum);
typedef int (*tern_error_fn)(lua_State *L);
typedef int (*tern_entry_fn)(lua_State *L, int id);

typedef void (*tern_pushvalue_fn)(lua_State *L, int idx);
typedef int (*tern_rawget_fn)(lua_State *L, int idx);
typedef void (*tern_settop_fn)(lua_State *L, int idx);
typedef void (*tern_callk_fn)(lua_State *L, int nargs, int nresults, ptrdiff_t ctx, void *k);
typedef int (*tern_type_fn)(lua_State *L, int idx);
typedef void (*tern_pushnil_fn)(lua_State *L);
typedef void (*tern_where_fn)(lua_State *L, int level);
typedef const char *(*tern_pushstring_fn)(lua_State *L, const char *s);
typedef const char *(*tern_tolstring_fn)(lua_State *L, int idx, size_t *len);
typedef void (*tern_concat_fn)(lua_State *L, int n);

#define TERN_TNIL 0
#define TERN_TSTRING 4
#define TERN_MEMBER_FNS 10

static tern_pushvalue_fn s_pushvalue;
static tern_rawget_fn s_rawget;
static tern_settop_fn s_settop;
static tern_callk_fn s_callk;
static tern_type_fn s_type;
static tern_pushnil_fn s_pushnil;
static tern_where_fn s_where;
static tern_pushstring_fn s_pushstring;
static tern_tolstring_fn s_tolstring;
static tern_concat_fn s_concat;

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

/* The Lua entry points the member look-ups use, in this order: lua_pushvalue, lua_rawget, lua_settop,
 * lua_callk, lua_type, lua_pushnil, luaL_where, lua_pushstring, luaL_tolstring, lua_concat.
 * Returns 1 when all are there; the host then uses tern_index and tern_newindex. */
TERN_EXPORT int tern_members_init(void **fns, int count)
{
    if (fns == NULL || count != TERN_MEMBER_FNS)
        return 0;
    for (int i = 0; i < TERN_MEMBER_FNS; i++)
        if (fns[i] == NULL)
            return 0;
    s_pushvalue = (tern_pushvalue_fn)fns[0];
    s_rawget = (tern_rawget_fn)fns[1];
    s_settop = (tern_settop_fn)fns[2];
    s_callk = (tern_callk_fn)fns[3];
    s_type = (tern_type_fn)fns[4];
    s_pushnil = (tern_pushnil_fn)fns[5];
    s_where = (tern_where_fn)fns[6];
    s_pushstring = (tern_pushstring_fn)fns[7];
    s_tolstring = (tern_tolstring_fn)fns[8];
    s_concat = (tern_concat_fn)fns[9];
    return 1;
}

/* __index(o, k). Upvalues: 1 methods table, 2 getters table, 3 indexer getter or nil.
 * A method is returned as it is; a getter is called with o; a non-string key goes to the indexer. */
TERN_EXPORT int tern_index(lua_State *L)
{
    /* Lua calls __index with (o, k) alone: the method look-up needs no settop first. */
    s_pushvalue(L, 2);
    if (s_rawget(L, TERN_UPVALUEINDEX(1)) != TERN_TNIL)
        return 1;
    s_settop(L, 2);
    s_pushvalue(L, 2);
    if (s_rawget(L, TERN_UPVALUEINDEX(2)) != TERN_TNIL)
    {
        s_pushvalue(L, 1);
        s_callk(L, 1, 1, 0, NULL);
        return 1;
    }
    s_settop(L, 2);
    if (s_type(L, TERN_UPVALUEINDEX(3)) != TERN_TNIL && s_type(L, 2) != TERN_TSTRING)
    {
        s_pushvalue(L, TERN_UPVALUEINDEX(3));
        s_pushvalue(L, 1);
        s_pushvalue(L, 2);
        s_callk(L, 2, 1, 0, NULL);
        return 1;
    }
    s_pushnil(L);
    return 1;
}

/* __index(o, k) that looks k up in its one upvalue and does nothing else: the least any C __index
 * does. The benchmarks measure tern_index's method path against it. */
TERN_EXPORT int tern_lookup(lua_State *L)
{
    s_rawget(L, TERN_UPVALUEINDEX(1));
    return 1;
}

/* __newindex(o, k, v). Upvalues: 1 setters table, 2 indexer setter or nil, 3 the type's name.
 * An unknown member is an error at the script's line, worded as the Lua form words it. */
TERN_EXPORT int tern_newindex(lua_State *L)
{
    s_settop(L, 3);
    s_pushvalue(L, 2);
    if (s_rawget(L, TERN_UPVALUEINDEX(1)) != TERN_TNIL)
    {
        s_pushvalue(L, 1);
        s_pushvalue(L, 3);
        s_callk(L, 2, 0, 0, NULL);
        return 0;
    }
    s_settop(L, 3);
    if (s_type(L, TERN_UPVALUEINDEX(2)) != TERN_TNIL && s_type(L, 2) != TERN_TSTRING)
    {
        s_pushvalue(L, TERN_UPVALUEINDEX(2));
        s_pushvalue(L, 1);
        s_pushvalue(L, 2);
        s_pushvalue(L, 3);
        s_callk(L, 3, 0, 0, NULL);
        return 0;
    }
    s_where(L, 1);
    s_pushstring(L, "cannot set '");
    s_tolstring(L, 2, NULL);
    s_pushstring(L, "' on ");
    s_pushvalue(L, TERN_UPVALUEINDEX(3));
    s_pushstring(L, ": no such writable field or property");
    s_concat(L, 6);
    return s_error(L);
}
