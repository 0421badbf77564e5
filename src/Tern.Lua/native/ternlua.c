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
 * Lua function would do, without entering a Lua function for every member a script touches. A property
 * is found as its function id and entered straight through the host's entry, like a bridged call.
 *
 * tern_gc is their __gc: it puts the object's slot on a list the host drains when it next needs a
 * slot, so that the collector does not enter managed code once per object. tern_push_object makes
 * the userdata of an object in one call.
 */
#include <stddef.h>

#define TERN_EXPORT __attribute__((visibility("default")))
#define TERN_SHIM_VERSION 3
#define TERN_MEMBERS_VERSION 2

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
typedef void (*tern_copy_fn)(lua_State *L, int from, int to);
typedef void *(*tern_touserdata_fn)(lua_State *L, int idx);
typedef unsigned long long (*tern_rawlen_fn)(lua_State *L, int idx);
typedef void *(*tern_newuserdatauv_fn)(lua_State *L, size_t size, int nuvalue);
typedef int (*tern_rawgeti_fn)(lua_State *L, int idx, tern_integer n);
typedef int (*tern_setmetatable_fn)(lua_State *L, int idx);
typedef void (*tern_rawseti_fn)(lua_State *L, int idx, tern_integer n);
typedef int (*tern_checkstack_fn)(lua_State *L, int n);
typedef void (*tern_rotate_fn)(lua_State *L, int idx, int n);

/* The payload of a bridged object's userdata: the host's UdPayload. */
typedef struct
{
    int magic;
    int index;
} tern_payload;

/* Slots of collected objects, waiting for the host (allocated and drained by it). */
typedef struct
{
    int count;
    int capacity;
    int items[];
} tern_released;

#define TERN_TNIL 0
#define TERN_TNUMBER 3
#define TERN_TSTRING 4
#define TERN_TFUNCTION 6
#define TERN_TUSERDATA 7
#define TERN_MEMBER_FNS 19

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
static tern_copy_fn s_copy;
static tern_touserdata_fn s_touserdata;
static tern_rawlen_fn s_rawlen;
static tern_newuserdatauv_fn s_newuserdatauv;
static tern_rawgeti_fn s_rawgeti;
static tern_setmetatable_fn s_setmetatable;
static tern_rawseti_fn s_rawseti;
static tern_checkstack_fn s_checkstack;
static tern_rotate_fn s_rotate;
static int s_magic;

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
 * lua_callk, lua_type, lua_pushnil, luaL_where, lua_pushstring, luaL_tolstring, lua_concat, lua_copy,
 * lua_touserdata, lua_rawlen, lua_newuserdatauv, lua_rawgeti, lua_setmetatable, lua_rawseti,
 * lua_checkstack, lua_rotate; and the magic number of the host's userdata payload.
 * Returns the members version when all are there; the host then uses the functions below. */
TERN_EXPORT int tern_members_init(void **fns, int count, int magic)
{
    if (fns == NULL || count != TERN_MEMBER_FNS || s_entry == NULL)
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
    s_copy = (tern_copy_fn)fns[10];
    s_touserdata = (tern_touserdata_fn)fns[11];
    s_rawlen = (tern_rawlen_fn)fns[12];
    s_newuserdatauv = (tern_newuserdatauv_fn)fns[13];
    s_rawgeti = (tern_rawgeti_fn)fns[14];
    s_setmetatable = (tern_setmetatable_fn)fns[15];
    s_rawseti = (tern_rawseti_fn)fns[16];
    s_checkstack = (tern_checkstack_fn)fns[17];
    s_rotate = (tern_rotate_fn)fns[18];
    s_magic = magic;
    return TERN_MEMBERS_VERSION;
}

/* Enters the host's function id with the stack as it stands; raises its error once it has returned. */
static int enter(lua_State *L, int id)
{
    int n = s_entry(L, id);
    if (n < 0)
        return s_error(L);
    return n;
}

/* __index(o, k). Upvalues: 1 the members table (a method's function, or a property getter's id as an
 * integer), 2 indexer getter or nil. A method is returned as it is; a getter is entered with o; a
 * non-string key goes to the indexer. */
TERN_EXPORT int tern_index(lua_State *L)
{
    /* Lua calls __index with (o, k) alone: the look-up needs no settop first. */
    s_pushvalue(L, 2);
    int t = s_rawget(L, TERN_UPVALUEINDEX(1));
    if (t == TERN_TFUNCTION)
        return 1;
    if (t == TERN_TNUMBER)
    {
        int id = (int)s_tointegerx(L, -1, NULL);
        s_settop(L, 2);
        if (enter(L, id) < 1)
            s_pushnil(L);
        return 1;
    }
    s_settop(L, 2);
    if (s_type(L, TERN_UPVALUEINDEX(2)) != TERN_TNIL && s_type(L, 2) != TERN_TSTRING)
    {
        s_pushvalue(L, TERN_UPVALUEINDEX(2));
        s_pushvalue(L, 1);
        s_pushvalue(L, 2);
        s_callk(L, 2, 1, 0, NULL);
        return 1;
    }
    s_pushnil(L);
    return 1;
}

/* __newindex(o, k, v). Upvalues: 1 setter ids by name, 2 indexer setter or nil, 3 the type's name.
 * A setter is entered with (o, v). An unknown member is an error at the script's line, worded as the
 * Lua form words it. */
TERN_EXPORT int tern_newindex(lua_State *L)
{
    s_settop(L, 3);
    s_pushvalue(L, 2);
    if (s_rawget(L, TERN_UPVALUEINDEX(1)) == TERN_TNUMBER)
    {
        int id = (int)s_tointegerx(L, -1, NULL);
        s_copy(L, 3, 2);
        s_settop(L, 2);
        enter(L, id);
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

/* A type table's __call(T, ...): drops T, then enters the function id of upvalue 1 (as tern_dispatch
 * packs it) with the arguments alone, so that T(...) reaches the constructor without a managed step. */
TERN_EXPORT int tern_dispatch_call(lua_State *L)
{
    int id = (int)(s_tointegerx(L, TERN_UPVALUEINDEX(1), NULL) & 0x7fffffff);
    s_rotate(L, 1, -1);
    s_settop(L, -2);
    return enter(L, id);
}

/* The slot a bridged object's userdata at idx names, or 0 for any other value. It neither allocates nor
 * raises: the host calls it without a GC transition, as it would lua_type. */
TERN_EXPORT int tern_slot(lua_State *L, int idx)
{
    if (s_type(L, idx) != TERN_TUSERDATA || s_rawlen(L, idx) != sizeof(tern_payload))
        return 0;
    tern_payload *ud = (tern_payload *)s_touserdata(L, idx);
    return ud->magic == s_magic ? ud->index : 0;
}

/* __gc(o). Upvalues: 1 the released list (light userdata), 2 the host's own __gc function id, entered
 * when the list is full (it drains the list and frees o). The payload's magic is cleared either way,
 * so a userdata that outlives its finalizer never names a slot again. */
TERN_EXPORT int tern_gc(lua_State *L)
{
    if (s_type(L, 1) != TERN_TUSERDATA || s_rawlen(L, 1) != sizeof(tern_payload))
        return 0;
    tern_payload *ud = (tern_payload *)s_touserdata(L, 1);
    if (ud->magic != s_magic)
        return 0;
    tern_released *list = (tern_released *)s_touserdata(L, TERN_UPVALUEINDEX(1));
    if (list->count < list->capacity)
    {
        list->items[list->count++] = ud->index;
        ud->magic = 0;
        return 0;
    }
    return enter(L, (int)s_tointegerx(L, TERN_UPVALUEINDEX(2), NULL));
}

/* Pushes a new userdata for slot index with the metatable at registry[mtref]; with a cacheref, also
 * stores it at cache[index] (the weak identity cache at registry[cacheref]). 0 when the stack cannot grow. */
TERN_EXPORT int tern_push_object(lua_State *L, int index, int mtref, int cacheref)
{
    if (!s_checkstack(L, 3))
        return 0;
    tern_payload *ud = (tern_payload *)s_newuserdatauv(L, sizeof(tern_payload), 0);
    ud->magic = s_magic;
    ud->index = index;
    s_rawgeti(L, TERN_REGISTRYINDEX, mtref);
    s_setmetatable(L, -2);
    if (cacheref != 0)
    {
        s_rawgeti(L, TERN_REGISTRYINDEX, cacheref);
        s_pushvalue(L, -2);
        s_rawseti(L, -2, index);
        s_settop(L, -2);
    }
    return 1;
}

/* __index(o, k) that looks k up in its one upvalue and does nothing else: the least any C __index
 * does. The benchmarks measure tern_index's method path against it. */
TERN_EXPORT int tern_lookup(lua_State *L)
{
    s_rawget(L, TERN_UPVALUEINDEX(1));
    return 1;
}

/* The plain C __index and __newindex of a property: one look-up of k in the upvalue table of getter
 * (setter) functions and a Lua call of what it finds with o (o, v). The benchmarks' floor of the
 * property path; nothing else uses them. */
TERN_EXPORT int tern_lookup_get(lua_State *L)
{
    s_pushvalue(L, 2);
    s_rawget(L, TERN_UPVALUEINDEX(1));
    s_pushvalue(L, 1);
    s_callk(L, 1, 1, 0, NULL);
    return 1;
}

TERN_EXPORT int tern_lookup_set(lua_State *L)
{
    s_settop(L, 3);
    s_pushvalue(L, 2);
    s_rawget(L, TERN_UPVALUEINDEX(1));
    s_pushvalue(L, 1);
    s_pushvalue(L, 3);
    s_callk(L, 2, 0, 0, NULL);
    return 0;
}
