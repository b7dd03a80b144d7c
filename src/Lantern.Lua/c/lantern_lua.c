/*
 * The C side of Lantern's Lua binding layer.
 *
 * Lua reports errors with longjmp, which must never cross a managed frame. The rule, from the
 * [-o, +p, x] tags of the Lua 5.3 reference manual: managed code calls directly only functions
 * tagged '-' (they never raise). A function tagged 'm' (memory errors, and in 5.3 also the errors
 * of __gc metamethods, which any step of the collector may run) or 'e' is called from managed code
 * only through an export here that runs it protected and returns the lua_pcall status, with the
 * error value on top on failure. The host's own allocator would not help: a script's failing
 * finalizer raises through any allocating call.
 *
 * Host functions are reached through lt_call: it calls the managed function (a plain C function
 * pointer kept as the closure's upvalue) and acts on a negative result after the managed frame
 * is gone: it raises the error, or pushes the result the managed side left in the pending area
 * (a string, an object's new userdata, a value-type table). So the common results need no
 * protected call: their allocating push runs on this C frame, where a raise is an ordinary one.
 */
#include <dlfcn.h>
#include <stdlib.h>
#include <string.h>
#include <lua.h>
#include <lauxlib.h>
#include <lualib.h>

#define LT_EXPORT __attribute__((visibility("default")))

/* A value type as the host's registry describes it (Interop/LuaShape.cs has the same layout): its
 * fields in the order of the host value's floats, each a number or a nested value. Field names are
 * registry references of the name strings, which the host interns once per state. */
#define LT_SHAPE_FIELDS 8
typedef struct lt_shape {
    int mtref;                                      /* registry ref of the metatable */
    int count;                                      /* fields */
    int keys[LT_SHAPE_FIELDS];                      /* each field's name: a registry ref */
    const struct lt_shape *nested[LT_SHAPE_FIELDS]; /* a nested field's shape; NULL for a number */
    float missing[LT_SHAPE_FIELDS];                 /* what a missing number field reads */
    const void *mt;                                 /* the metatable itself: tables never move, and the ref keeps it */
} lt_shape;

/* ---- the pending area: the one result or error text a managed function leaves for lt_call ---- */

/* What lt_pending.kind holds (Interop/LuaPending.cs names the same numbers). */
#define LT_PENDING_STRING 1
#define LT_PENDING_OBJECT 2
#define LT_PENDING_VALUE 3
#define LT_PENDING_FLOATS 64

/* One per thread: host functions run on the thread that runs Lua, and lt_call reads it right after. */
typedef struct lt_pending {
    char *bytes;                      /* string: its bytes (the host writes them; grown by lt_pending_reserve) */
    size_t length;
    size_t capacity;
    const lt_shape *shape;            /* value: its shape, floats below */
    int kind;
    int slot, mtref, weakref;         /* object: as lt_newobject takes them */
    float floats[LT_PENDING_FLOATS];
} lt_pending;

static __thread lt_pending pending;

/* [-0, +0, -] The calling thread's pending area. */
LT_EXPORT lt_pending *lt_pending_area(void)
{
    return &pending;
}

/* [-0, +0, -] Grows the string buffer of the pending area to at least n bytes; 0 when memory ran out. */
LT_EXPORT int lt_pending_reserve(size_t n)
{
    char *bytes;
    if (n <= pending.capacity) return 1;
    bytes = (char *)realloc(pending.bytes, n);
    if (bytes == NULL) return 0;
    pending.bytes = bytes;
    pending.capacity = n;
    return 1;
}

static void new_object(lua_State *L, int slot, int mtref, int weakref);
static void push_value(lua_State *L, const lt_shape *shape, const float **v);

/* [-0, +1, m] Pushes what the pending area holds. */
static void push_pending(lua_State *L)
{
    luaL_checkstack(L, 4, "no room for a host result");
    switch (pending.kind) {
    case LT_PENDING_OBJECT:
        new_object(L, pending.slot, pending.mtref, pending.weakref);
        break;
    case LT_PENDING_VALUE: {
        const float *v = pending.floats;
        push_value(L, pending.shape, &v);
        break;
    }
    default:
        lua_pushlstring(L, pending.bytes, pending.length);
        break;
    }
}

/* ---- the trampoline ---- */

/* A managed host function returns >= 0 results (on the stack), or one of these (Interop/LuaApi.cs
 * names the same numbers): raise the string on top prefixed with the caller's position; raise the
 * value on top as it is; push the pending value as the one result; raise the pending string, with
 * or without the position. */
typedef int (*lt_fn)(lua_State *L);
#define LT_RAISE_WHERE (-1)
#define LT_RAISE (-2)
#define LT_RETURN_PENDING (-3)
#define LT_RAISE_PENDING_WHERE (-4)
#define LT_RAISE_PENDING (-5)

static int raise_result(lua_State *L, int r)
{
    if (r == LT_RAISE_WHERE && lua_type(L, -1) == LUA_TSTRING) {
        luaL_where(L, 1);
        lua_insert(L, -2);
        lua_concat(L, 2);
    }
    return lua_error(L);
}

/* The result count of a managed function's return value, raising what it asks to raise. */
static int finish(lua_State *L, int r)
{
    if (r >= 0) return r;
    if (r <= LT_RETURN_PENDING) {
        push_pending(L);
        if (r == LT_RETURN_PENDING) return 1;
        r = r == LT_RAISE_PENDING_WHERE ? LT_RAISE_WHERE : LT_RAISE;
    }
    return raise_result(L, r);
}

/* Calls a host setter on this frame: no results, whatever it returns (it may raise). */
static int call_setter(lua_State *L, lt_fn f)
{
    finish(L, f(L));
    return 0;
}

static int lt_call(lua_State *L)
{
    lt_fn f = (lt_fn)lua_touserdata(L, lua_upvalueindex(1));
    return finish(L, f(L));
}

/* ---- protected calls for managed callers ---- */

/* Runs f protected with the light userdata ud as argument 1 and the top n values of the stack
 * moved in as arguments 2..n+1; its nresults results take their place. Returns the lua_pcall
 * status (LUA_ERRMEM with nothing pushed when the stack cannot grow); on failure the error value
 * takes their place. */
static int protect(lua_State *L, lua_CFunction f, void *ud, int n, int nresults)
{
    if (!lua_checkstack(L, 2)) return LUA_ERRMEM;
    lua_pushcfunction(L, f); /* a light C function: never allocates */
    lua_pushlightuserdata(L, ud);
    lua_rotate(L, -(n + 2), 2);
    return lua_pcall(L, n + 1, nresults, 0);
}

typedef struct { const char *s; size_t len; } string_args;

static int do_pushstring(lua_State *L)
{
    string_args *a = (string_args *)lua_touserdata(L, 1);
    lua_pushlstring(L, a->s, a->len);
    return 1;
}

/* [-0, +1, -] lua_pushlstring, protected: the status; on failure the error is pushed instead. */
LT_EXPORT int lt_pushstring(lua_State *L, const char *s, size_t len)
{
    string_args a = { s, len };
    return protect(L, do_pushstring, &a, 0, 1);
}

typedef struct { int narr, nrec; } table_args;

static int do_newtable(lua_State *L)
{
    table_args *a = (table_args *)lua_touserdata(L, 1);
    lua_createtable(L, a->narr, a->nrec);
    return 1;
}

/* [-0, +1, -] lua_createtable, protected. */
LT_EXPORT int lt_newtable(lua_State *L, int narr, int nrec)
{
    table_args a = { narr, nrec };
    return protect(L, do_newtable, &a, 0, 1);
}

static int do_rawset(lua_State *L)
{
    lua_rawset(L, 2);
    return 0;
}

/* [-2, +0, -] lua_rawset of the table at idx with the key and value on top, protected; on failure
 * the error replaces key and value. */
LT_EXPORT int lt_rawset(lua_State *L, int idx)
{
    idx = lua_absindex(L, idx);
    if (!lua_checkstack(L, 1)) return LUA_ERRMEM;
    lua_pushvalue(L, idx);
    lua_insert(L, -3);
    return protect(L, do_rawset, NULL, 3, 0);
}

static int do_rawseti(lua_State *L)
{
    lua_rawseti(L, 2, *(lua_Integer *)lua_touserdata(L, 1));
    return 0;
}

/* [-1, +0, -] lua_rawseti, protected; on failure the error replaces the value. */
LT_EXPORT int lt_rawseti(lua_State *L, int idx, lua_Integer n)
{
    idx = lua_absindex(L, idx);
    if (!lua_checkstack(L, 1)) return LUA_ERRMEM;
    lua_pushvalue(L, idx);
    lua_insert(L, -2);
    return protect(L, do_rawseti, &n, 2, 0);
}

static int do_pushfunction(lua_State *L)
{
    lua_pushvalue(L, 1);
    lua_pushcclosure(L, lt_call, 1);
    return 1;
}

/* [-0, +1, -] Pushes the managed function f as a Lua function (through lt_call), protected. */
LT_EXPORT int lt_pushfunction(lua_State *L, lt_fn f)
{
    return protect(L, do_pushfunction, (void *)f, 0, 1);
}

typedef struct { int what, data, result; } gc_args;

static int do_gc(lua_State *L)
{
    gc_args *a = (gc_args *)lua_touserdata(L, 1);
    a->result = lua_gc(L, a->what, a->data);
    return 0;
}

/* [-0, +0, -] lua_gc, protected (a collection runs finalizers, and theirs errors propagate). */
LT_EXPORT int lt_gc(lua_State *L, int what, int data, int *result)
{
    gc_args a = { what, data, 0 };
    int status = protect(L, do_gc, &a, 0, 0);
    *result = a.result;
    return status;
}

/* ---- dlopen helpers: the system Lua goes global so the Debian C modules resolve its symbols ---- */

typedef struct { const char *name; lua_CFunction open; } preload_args;

static int do_preload(lua_State *L)
{
    preload_args *a = (preload_args *)lua_touserdata(L, 1);
    luaL_getsubtable(L, LUA_REGISTRYINDEX, LUA_PRELOAD_TABLE);
    lua_pushcfunction(L, a->open);
    lua_setfield(L, -2, a->name);
    return 0;
}

/* [-0, +0, -] Puts package.preload[name] = the luaopen_ function of the shared library, protected;
 * *found is 0 when the library or the function cannot be found. */
LT_EXPORT int lt_preload_native(lua_State *L, const char *name, const char *soname, const char *symbol, int *found)
{
    void *lib = dlopen(soname, RTLD_NOW | RTLD_GLOBAL);
    preload_args a = { name, NULL };
    *found = 0;
    if (lib == NULL) return LUA_OK;
    a.open = (lua_CFunction)dlsym(lib, symbol);
    if (a.open == NULL) return LUA_OK;
    *found = 1;
    return protect(L, do_preload, &a, 0, 0);
}

int luaopen_lantern_struct(lua_State *L);
int luaopen_lantern_sproto_core(lua_State *L);

/* [-0, +0, -] The modules built into this library into package.preload ("struct", "sproto.core"), protected. */
LT_EXPORT int lt_preload_modules(lua_State *L)
{
    preload_args a = { "struct", luaopen_lantern_struct };
    preload_args b = { "sproto.core", luaopen_lantern_sproto_core };
    int status = protect(L, do_preload, &a, 0, 0);
    return status != LUA_OK ? status : protect(L, do_preload, &b, 0, 0);
}

/* ---- calls into Lua for managed callers ---- */

static void amend_namespace_miss(lua_State *L);

static int traceback(lua_State *L)
{
    const char *msg;
    if (lua_type(L, 1) == LUA_TSTRING) {
        lua_settop(L, 1);
        amend_namespace_miss(L);
    }
    msg = lua_tostring(L, 1);
    if (msg == NULL) {
        if (luaL_callmeta(L, 1, "__tostring") && lua_type(L, -1) == LUA_TSTRING)
            return 1;
        msg = lua_pushfstring(L, "(error object is a %s value)", luaL_typename(L, 1));
    }
    /* an error re-raised with its traceback already attached keeps the one it has */
    if (strstr(msg, "\nstack traceback:") != NULL) {
        lua_pushstring(L, msg);
        return 1;
    }
    luaL_traceback(L, L, msg, 1);
    return 1;
}

/* [-(nargs+1), +(nresults|1), -] Calls the function below nargs arguments with a traceback handler; returns the lua_pcall status.
 * On error the message with its traceback is left on top. */
LT_EXPORT int lt_pcall(lua_State *L, int nargs, int nresults)
{
    int base = lua_gettop(L) - nargs;
    int status;
    lua_pushcfunction(L, traceback);
    lua_insert(L, base);
    status = lua_pcall(L, nargs, nresults, base);
    lua_remove(L, base);
    return status;
}

/* [-0, +2, -] The start of a host call of a referenced function: the traceback handler, then registry[ref].
 * The arguments follow, then lt_pcallref. Returns the top before. Neither raises nor allocates
 * (the handler is a light C function). */
LT_EXPORT int lt_pushref(lua_State *L, int ref)
{
    int top = lua_gettop(L);
    lua_pushcfunction(L, traceback);
    lua_rawgeti(L, LUA_REGISTRYINDEX, ref);
    return top;
}

/* [-(nargs+1), +(nresults|1), -] Calls the function below nargs arguments with the handler that lt_pushref put right above top
 * (nothing moves on the stack, unlike lt_pcall). Without results the stack is back at top; on error
 * the message with its traceback is on top. */
LT_EXPORT int lt_pcallref(lua_State *L, int top, int nargs, int nresults)
{
    int status = lua_pcall(L, nargs, nresults, top + 1);
    if (status == LUA_OK && nresults == 0) lua_settop(L, top);
    return status;
}

/* Slot of text_load's frame that keeps the reader's last piece alive while Lua parses it. */
#define READER_PIECE 5

static const char *function_reader(lua_State *L, void *ud, size_t *size)
{
    (void)ud;
    luaL_checkstack(L, 2, "too many nested functions");
    lua_pushvalue(L, 1);
    lua_call(L, 0, 1);
    if (lua_isnil(L, -1)) {
        lua_pop(L, 1);
        *size = 0;
        return NULL;
    }
    if (!lua_isstring(L, -1)) luaL_error(L, "reader function must return a string");
    lua_replace(L, READER_PIECE);
    return lua_tolstring(L, READER_PIECE, size);
}

/* load(chunk [, chunkname [, mode [, env]]]) for text chunks only. It stands in for the stock
 * load, which must not stay reachable (a wrapper's upvalue could be taken out with the debug
 * library): whatever mode is asked for loses its "b". */
static int text_load(lua_State *L)
{
    int has_env = !lua_isnone(L, 4);
    size_t len;
    const char *s = lua_tolstring(L, 1, &len);
    const char *mode = luaL_optstring(L, 3, "t");
    char text_mode[4];
    size_t n = 0;
    for (const char *c = mode; *c && n < sizeof text_mode - 1; c++)
        if (*c != 'b') text_mode[n++] = *c;
    text_mode[n] = '\0';
    int status;
    if (s != NULL) {
        const char *name = luaL_optstring(L, 2, s);
        status = luaL_loadbufferx(L, s, len, name, text_mode);
    } else {
        const char *name = luaL_optstring(L, 2, "=(load)");
        luaL_checktype(L, 1, LUA_TFUNCTION);
        lua_settop(L, READER_PIECE);
        status = lua_load(L, function_reader, NULL, name, text_mode);
    }
    if (status != LUA_OK) {
        lua_pushnil(L);
        lua_insert(L, -2);
        return 2;
    }
    if (has_env) {
        lua_pushvalue(L, 4);
        if (!lua_setupvalue(L, -2, 1)) lua_pop(L, 1);
    }
    return 1;
}

static int protected_openlibs(lua_State *L)
{
    luaL_openlibs(L);
    lua_pushcfunction(L, text_load);
    lua_setglobal(L, "load");
    return 0;
}

LT_EXPORT lua_State *lt_newstate(void)
{
    lua_State *L = luaL_newstate();
    if (L == NULL) return NULL;
    lua_pushcfunction(L, protected_openlibs);
    if (lua_pcall(L, 0, 0, 0) != LUA_OK) {
        lua_close(L);
        return NULL;
    }
    return L;
}

/* [-0, +0, -] */
LT_EXPORT void lt_setextra(lua_State *L, int value)
{
    *(int *)lua_getextraspace(L) = value;
}

/* [-0, +1, -] Loads a text chunk; on failure the message is on top. Never raises. Precompiled chunks are
 * refused: Lua does not verify bytecode, and a crafted one reads and writes outside the VM. */
LT_EXPORT int lt_loadbuffer(lua_State *L, const char *buff, size_t size, const char *name)
{
    return luaL_loadbufferx(L, buff, size, name, "t");
}

static int do_ref(lua_State *L)
{
    lua_pushinteger(L, luaL_ref(L, LUA_REGISTRYINDEX));
    return 1;
}

/* [-1, +0, -] Pops the top value into the registry (protected); LUA_NOREF when that failed. */
LT_EXPORT int lt_ref(lua_State *L)
{
    int r;
    lua_pushcfunction(L, do_ref);
    lua_insert(L, -2);
    if (lua_pcall(L, 1, 1, 0) != LUA_OK) {
        lua_pop(L, 1);
        return LUA_NOREF;
    }
    r = (int)lua_tointeger(L, -1);
    lua_pop(L, 1);
    return r;
}

/* [-0, +0, -] (luaL_unref rewrites slots that exist: no allocation) */
LT_EXPORT void lt_unref(lua_State *L, int ref)
{
    luaL_unref(L, LUA_REGISTRYINDEX, ref);
}

/* ---- object userdata ---- */

#define LT_MAGIC 0x4C4E5452 /* "LNTR" */
typedef struct { int magic; int slot; } lt_object;

/* [-0, +1, m] A new object userdata for slot; with weakref (the slot -> userdata table) it is entered there. */
static void new_object(lua_State *L, int slot, int mtref, int weakref)
{
    lt_object *o = (lt_object *)lua_newuserdata(L, sizeof(lt_object));
    o->magic = LT_MAGIC;
    o->slot = slot;
    lua_rawgeti(L, LUA_REGISTRYINDEX, mtref);
    lua_setmetatable(L, -2);
    if (weakref != 0) {
        lua_rawgeti(L, LUA_REGISTRYINDEX, weakref);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, slot);
        lua_pop(L, 1);
    }
}

typedef struct { int slot, mtref, weakref; } object_args;

static int do_newobject(lua_State *L)
{
    object_args *a = (object_args *)lua_touserdata(L, 1);
    new_object(L, a->slot, a->mtref, a->weakref);
    return 1;
}

/* [-0, +1, -] new_object, protected. */
LT_EXPORT int lt_newobject(lua_State *L, int slot, int mtref, int weakref)
{
    object_args a = { slot, mtref, weakref };
    return protect(L, do_newobject, &a, 0, 1);
}

/* [-0, +(0|1), -] Pushes the userdata of slot from the slot -> userdata table and returns 1; pushes nothing and
 * returns 0 when Lua has collected it. Never raises, never allocates. */
LT_EXPORT int lt_pushslot(lua_State *L, int weakref, int slot)
{
    lua_rawgeti(L, LUA_REGISTRYINDEX, weakref);
    if (lua_rawgeti(L, -1, slot) == LUA_TUSERDATA) {
        lua_replace(L, -2);
        return 1;
    }
    lua_pop(L, 2);
    return 0;
}

/* [-0, +0, -] The object slot of a Lantern userdata at idx, or -1 for any other value. */
LT_EXPORT int lt_toslot(lua_State *L, int idx)
{
    lt_object *o = (lt_object *)lua_touserdata(L, idx);
    if (o == NULL || lua_rawlen(L, idx) != sizeof(lt_object) || o->magic != LT_MAGIC) return -1;
    return o->slot;
}

/* ---- suggestions for unknown names (only on the error path) ---- */

/* At most this many names, nearest first; a name is near when its case-insensitive edit distance
 * is at most max(2, length / 3) of the wanted name (equal but for case: always). */
#define LT_SUGGEST_MAX 3
#define LT_SUGGEST_LONGEST 64

typedef struct lt_suggestions {
    const char *wanted;                 /* NULL: no suggestions (the key is no string, or too long) */
    size_t wanted_len;
    int limit;
    int count;
    const char *names[LT_SUGGEST_MAX];  /* keys of tables that stay reachable while the message is built */
    int distances[LT_SUGGEST_MAX];
} lt_suggestions;

static int lower_ascii(int c) { return c >= 'A' && c <= 'Z' ? c + ('a' - 'A') : c; }

/* Case-insensitive Levenshtein distance of a and b (b at most LT_SUGGEST_LONGEST bytes). */
static int edit_distance(const char *a, size_t la, const char *b, size_t lb)
{
    int row[LT_SUGGEST_LONGEST + 1];
    size_t i, j;
    for (j = 0; j <= lb; j++) row[j] = (int)j;
    for (i = 1; i <= la; i++) {
        int diagonal = row[0];
        row[0] = (int)i;
        for (j = 1; j <= lb; j++) {
            int above = row[j];
            int cost = lower_ascii((unsigned char)a[i - 1]) == lower_ascii((unsigned char)b[j - 1]) ? 0 : 1;
            int best = diagonal + cost;
            if (above + 1 < best) best = above + 1;
            if (row[j - 1] + 1 < best) best = row[j - 1] + 1;
            row[j] = best;
            diagonal = above;
        }
    }
    return row[lb];
}

static void suggestions_init(lt_suggestions *sg, const char *wanted)
{
    sg->count = 0;
    sg->wanted = wanted;
    sg->wanted_len = wanted ? strlen(wanted) : 0;
    if (sg->wanted_len > LT_SUGGEST_LONGEST) sg->wanted = NULL;
    sg->limit = (int)(sg->wanted_len / 3) > 2 ? (int)(sg->wanted_len / 3) : 2;
}

static void consider(lt_suggestions *sg, const char *name, size_t len)
{
    int d, k;
    if (len >= 2 && name[0] == '_' && name[1] == '_') return; /* metamethods and the like */
    if (len == sg->wanted_len && strcmp(name, sg->wanted) == 0) return;
    d = edit_distance(name, len, sg->wanted, sg->wanted_len);
    if (d > sg->limit) return;
    for (k = 0; k < sg->count; k++)
        if (strcmp(sg->names[k], name) == 0) return;
    /* insert in order: distance, then name */
    for (k = sg->count; k > 0; k--) {
        if (sg->distances[k - 1] < d || (sg->distances[k - 1] == d && strcmp(sg->names[k - 1], name) < 0)) break;
        if (k < LT_SUGGEST_MAX) {
            sg->names[k] = sg->names[k - 1];
            sg->distances[k] = sg->distances[k - 1];
        }
    }
    if (k >= LT_SUGGEST_MAX) return;
    sg->names[k] = name;
    sg->distances[k] = d;
    if (sg->count < LT_SUGGEST_MAX) sg->count++;
}

/* Considers every string key of the table at idx (absolute). */
static void suggest_from(lua_State *L, lt_suggestions *sg, int idx)
{
    if (sg->wanted == NULL || lua_type(L, idx) != LUA_TTABLE) return;
    lua_pushnil(L);
    while (lua_next(L, idx) != 0) {
        lua_pop(L, 1);
        if (lua_type(L, -1) == LUA_TSTRING) {
            size_t len;
            const char *name = lua_tolstring(L, -1, &len);
            consider(sg, name, len);
        }
    }
}

/* Pushes "; did you mean A, B or C?" (an empty string without suggestions). */
static void push_suggestions(lua_State *L, const lt_suggestions *sg)
{
    int k;
    luaL_Buffer b;
    luaL_buffinit(L, &b);
    for (k = 0; k < sg->count; k++) {
        luaL_addstring(&b, k == 0 ? "; did you mean " : k == sg->count - 1 ? " or " : ", ");
        luaL_addstring(&b, sg->names[k]);
    }
    if (sg->count > 0) luaL_addchar(&b, '?');
    luaL_pushresult(&b);
}

/* Raises fmt with the key at 2, the class name at cls and the suggestions. */
static int raise_unknown(lua_State *L, const char *fmt, int cls, const lt_suggestions *sg)
{
    const char *name = lua_tostring(L, cls);
    const char *key = luaL_tolstring(L, 2, NULL);
    const char *more;
    push_suggestions(L, sg);
    more = lua_tostring(L, -1);
    return luaL_error(L, fmt, key, name, more);
}

/* Raises fmt (key, class name, suggestions) for an unknown member, suggesting keys of the tables at
 * upvalue indices a and b (0: none). */
static int no_member(lua_State *L, const char *fmt, int cls, int a, int b)
{
    lt_suggestions sg;
    suggestions_init(&sg, lua_type(L, 2) == LUA_TSTRING ? lua_tostring(L, 2) : NULL);
    if (a != 0) suggest_from(L, &sg, a);
    if (b != 0) suggest_from(L, &sg, b);
    return raise_unknown(L, fmt, cls, &sg);
}

/*
 * Instance lookups go through closures made per class when classes are linked. __index has
 * upvalue 1, the flattened members (the class's and its bases' getters, as light userdata, with
 * their functions and constants over them), and 2 the class name: one raw lookup finds either.
 * __newindex has 1 the flattened setters, 2 unused, 3 the class name, 4 the flattened getters (for
 * the read-only message).
 * Class tables' metatables hold [2] static getters, [3] static setters, [4] the base class table,
 * [5] the class name.
 */
static int lt_index(lua_State *L)
{
    int t;
    lua_pushvalue(L, 2);
    t = lua_rawget(L, lua_upvalueindex(1));
    if (t == LUA_TLIGHTUSERDATA) {
        /* a host getter, called straight away on this frame: (object, key) */
        lt_fn f = (lt_fn)lua_touserdata(L, -1);
        int r;
        lua_settop(L, 2);
        r = f(L);
        return finish(L, r);
    }
    if (t != LUA_TNIL) return 1;
    return no_member(L, "field or property %s does not exist in %s%s", lua_upvalueindex(2), lua_upvalueindex(1), 0);
}

static int lt_newindex(lua_State *L)
{
    lua_pushvalue(L, 2);
    if (lua_rawget(L, lua_upvalueindex(1)) == LUA_TLIGHTUSERDATA) {
        /* a host setter on this frame: (object, key, value) */
        lt_fn f = (lt_fn)lua_touserdata(L, -1);
        lua_pop(L, 1);
        return call_setter(L, f);
    }
    lua_pushvalue(L, 2);
    if (lua_rawget(L, lua_upvalueindex(4)) != LUA_TNIL)
        return luaL_error(L, "property %s of %s is read-only", luaL_tolstring(L, 2, NULL), lua_tostring(L, lua_upvalueindex(3)));
    return no_member(L, "field or property %s does not exist in %s%s", lua_upvalueindex(3), lua_upvalueindex(1), lua_upvalueindex(4));
}

static int do_makeindex(lua_State *L)
{
    lua_pushcclosure(L, lt_index, 2);
    return 1;
}

/* [-2, +1, -] Pops members, name; pushes the __index closure. Protected. */
LT_EXPORT int lt_makeindex(lua_State *L)
{
    return protect(L, do_makeindex, NULL, 2, 1);
}

static int do_makenewindex(lua_State *L)
{
    lua_pushcclosure(L, lt_newindex, 4);
    return 1;
}

/* [-4, +1, -] Pops setters, methods-or-nil, name, getters; pushes the __newindex closure. Protected. */
LT_EXPORT int lt_makenewindex(lua_State *L)
{
    return protect(L, do_makenewindex, NULL, 4, 1);
}

static int do_merge(lua_State *L)
{
    lua_pushnil(L);
    while (lua_next(L, 2) != 0) {
        lua_pushvalue(L, -2);
        lua_insert(L, -2);
        lua_rawset(L, 3);
    }
    return 0;
}

/* [-0, +0, -] Copies every pair of the table at src into the table at dst (raw), protected. */
LT_EXPORT int lt_merge(lua_State *L, int src, int dst)
{
    src = lua_absindex(L, src);
    dst = lua_absindex(L, dst);
    if (!lua_checkstack(L, 2)) return LUA_ERRMEM;
    lua_pushvalue(L, src);
    lua_pushvalue(L, dst);
    return protect(L, do_merge, NULL, 2, 0);
}

/* An unknown static member raises, as an unknown instance member does, naming the nearest static
 * members of the class and its bases (read: the class tables' functions and constants too). */
static int no_static_member(lua_State *L, int reading)
{
    int cls, walker;
    lt_suggestions sg;
    lua_getmetatable(L, 1);
    lua_rawgeti(L, -1, 5);
    cls = lua_gettop(L);
    suggestions_init(&sg, lua_type(L, 2) == LUA_TSTRING ? lua_tostring(L, 2) : NULL);
    lua_pushvalue(L, 1);
    walker = lua_gettop(L);
    while (sg.wanted != NULL) {
        if (!lua_getmetatable(L, walker)) break;
        if (reading) suggest_from(L, &sg, walker);
        lua_rawgeti(L, -1, 2); suggest_from(L, &sg, lua_gettop(L)); lua_pop(L, 1);
        lua_rawgeti(L, -1, 3); suggest_from(L, &sg, lua_gettop(L)); lua_pop(L, 1);
        if (lua_rawgeti(L, -1, 4) != LUA_TTABLE) break;
        lua_replace(L, walker);
        lua_pop(L, 1);
    }
    return raise_unknown(L, "static field or property %s does not exist in %s%s", cls, &sg);
}

static int lt_class_index(lua_State *L)
{
    /* 1 class table, 2 key */
    lua_getmetatable(L, 1); /* 3 */
    for (;;) {
        lua_rawgeti(L, 3, 2);
        lua_pushvalue(L, 2);
        if (lua_rawget(L, -2) == LUA_TLIGHTUSERDATA) {
            lt_fn f = (lt_fn)lua_touserdata(L, -1);
            int r;
            lua_pop(L, 2);
            r = f(L);
            return finish(L, r);
        }
        lua_pop(L, 2);
        if (lua_rawgeti(L, 3, 4) != LUA_TTABLE) return no_static_member(L, 1); /* 4: base class table */
        lua_pushvalue(L, 2);
        if (lua_rawget(L, 4) != LUA_TNIL) return 1;
        lua_pop(L, 1);
        if (!lua_getmetatable(L, 4)) return no_static_member(L, 1);
        lua_replace(L, 3);
        lua_settop(L, 3);
    }
}

static int lt_class_newindex(lua_State *L)
{
    /* 1 class table, 2 key, 3 value */
    lua_getmetatable(L, 1); /* 4 */
    lua_rawgeti(L, 4, 5);   /* 5 class name */
    lua_pushvalue(L, 4);    /* 6 walker */
    for (;;) {
        lua_rawgeti(L, 6, 3);
        lua_pushvalue(L, 2);
        if (lua_rawget(L, -2) == LUA_TLIGHTUSERDATA) {
            /* a host static setter: the value is at 3 */
            lt_fn f = (lt_fn)lua_touserdata(L, -1);
            lua_pop(L, 2);
            return call_setter(L, f);
        }
        lua_pop(L, 2);
        lua_rawgeti(L, 6, 2);
        lua_pushvalue(L, 2);
        if (lua_rawget(L, -2) != LUA_TNIL)
            return luaL_error(L, "property %s of %s is read-only", luaL_tolstring(L, 2, NULL), lua_tostring(L, 5));
        lua_pop(L, 2);
        if (lua_rawgeti(L, 6, 4) != LUA_TTABLE || !lua_getmetatable(L, -1)) break;
        lua_replace(L, 6);
        lua_pop(L, 1);
    }
    return no_static_member(L, 0);
}

/* ---- namespace tables ---- */

/* A namespace table ("Lantern.Engine.UI") reads an unknown name as nil, as any table does, so that
 * scripts may probe for a class. The miss is remembered (the table and the name): when an error
 * of a host call then says that name was a nil value, the message handler names the nearest
 * classes of that namespace. The metatable holds the namespace's name as __name. */
static char ns_miss_table, ns_miss_key;

static int lt_namespace_index(lua_State *L)
{
    lua_pushvalue(L, 1);
    lua_rawsetp(L, LUA_REGISTRYINDEX, &ns_miss_table);
    lua_pushvalue(L, 2);
    lua_rawsetp(L, LUA_REGISTRYINDEX, &ns_miss_key);
    lua_pushnil(L);
    return 1;
}

/* [-0, +1, -] The namespace tables' __index: a light C function. */
LT_EXPORT void lt_pushnamespaceindex(lua_State *L)
{
    lua_pushcfunction(L, lt_namespace_index);
}

/* The message at top with "; NS has no NAME; did you mean ...?" after "a nil value (field 'NAME')"
 * when NAME was the last name a namespace table missed; else the message unchanged. */
static void amend_namespace_miss(lua_State *L)
{
    static const char MARK[] = "a nil value (field '";
    const char *msg = lua_tostring(L, -1);
    const char *at, *name, *end;
    size_t len;
    lt_suggestions sg;
    int top = lua_gettop(L);
    if (msg == NULL || (at = strstr(msg, MARK)) == NULL) return;
    name = at + sizeof MARK - 1;
    if ((end = strstr(name, "')")) == NULL) return;
    len = (size_t)(end - name);
    if (lua_rawgetp(L, LUA_REGISTRYINDEX, &ns_miss_key) != LUA_TSTRING || lua_rawlen(L, -1) != len
        || memcmp(lua_tostring(L, -1), name, len) != 0
        || lua_rawgetp(L, LUA_REGISTRYINDEX, &ns_miss_table) != LUA_TTABLE
        || luaL_getmetafield(L, -1, "__name") != LUA_TSTRING) {
        lua_settop(L, top);
        return;
    }
    /* top+1 key, top+2 namespace table, top+3 its name */
    suggestions_init(&sg, lua_tostring(L, top + 1));
    suggest_from(L, &sg, top + 2);
    lua_pushlstring(L, msg, (size_t)(end + 2 - msg));
    lua_pushfstring(L, "; %s has no %s", lua_tostring(L, top + 3), lua_tostring(L, top + 1));
    push_suggestions(L, &sg);
    lua_pushstring(L, end + 2);
    lua_concat(L, 4);
    lua_replace(L, top);
    lua_settop(L, top);
}

/* [-0, +2, -] The class tables' __index and __newindex: light C functions, which never allocate. */
LT_EXPORT void lt_pushindexers(lua_State *L)
{
    lua_pushcfunction(L, lt_class_index);
    lua_pushcfunction(L, lt_class_newindex);
}

/* ---- value types: tables with a class table as metatable and named number fields ---- */

/* Pushes a fresh table of the shape with the floats at *v (advanced past them). */
static void push_value(lua_State *L, const lt_shape *shape, const float **v)
{
    int i;
    lua_createtable(L, 0, shape->count);
    for (i = 0; i < shape->count; i++) {
        lua_rawgeti(L, LUA_REGISTRYINDEX, shape->keys[i]);
        if (shape->nested[i] != NULL) push_value(L, shape->nested[i], v);
        else lua_pushnumber(L, *(*v)++);
        lua_rawset(L, -3); /* a fresh table without metatable: the same as a plain set */
    }
    lua_rawgeti(L, LUA_REGISTRYINDEX, shape->mtref);
    lua_setmetatable(L, -2);
}

typedef struct { const lt_shape *shape; const float *v; } value_args;

static int do_pushvalue(lua_State *L)
{
    value_args *a = (value_args *)lua_touserdata(L, 1);
    const float *v = a->v;
    push_value(L, a->shape, &v);
    return 1;
}

/* [-0, +1, -] A fresh value-type table of the shape with the floats at v, protected. */
LT_EXPORT int lt_pushvalue(lua_State *L, const lt_shape *shape, const float *v)
{
    value_args a = { shape, v };
    return protect(L, do_pushvalue, &a, 0, 1);
}

/* [-0, +0, -] The metatable of the table at idx, as a pointer; NULL for any other value or a table without one. */
LT_EXPORT const void *lt_tablemetatable(lua_State *L, int idx)
{
    const void *mt;
    if (lua_type(L, idx) != LUA_TTABLE || !lua_getmetatable(L, idx)) return NULL;
    mt = lua_topointer(L, -1);
    lua_pop(L, 1);
    return mt;
}

/* Reads the fields of the table at idx (absolute; 0: no table, every field missing) into *out
 * (advanced past them): a missing number reads its default, a missing or non-table nested field
 * reads the defaults of its shape. Each field's value stays on the stack (the caller drops them
 * all at once): one API call fewer a field than popping each. */
static void read_value(lua_State *L, int idx, const lt_shape *shape, float **out)
{
    int i;
    for (i = 0; i < shape->count; i++) {
        int t = LUA_TNIL;
        if (idx != 0) {
            lua_rawgeti(L, LUA_REGISTRYINDEX, shape->keys[i]);
            t = lua_rawget(L, idx);
        }
        if (shape->nested[i] != NULL)
            read_value(L, t == LUA_TTABLE ? lua_gettop(L) : 0, shape->nested[i], out);
        else
            *(*out)++ = t == LUA_TNUMBER ? (float)lua_tonumberx(L, -1, NULL) : shape->missing[i];
    }
}

/* The values read_value leaves on the stack for a table of the shape. */
static int read_room(const lt_shape *shape)
{
    int i, n = shape->count;
    for (i = 0; i < shape->count; i++)
        if (shape->nested[i] != NULL) n += read_room(shape->nested[i]);
    return n;
}

/* Reads the table at idx, absolute, with `above` values of the caller's on top of the stack, which
 * go with the fields' values. 0 when the stack cannot grow. */
/* Slots a read may take without asking: what the reads have always taken, with the caller's use of
 * the LUA_MINSTACK slots a C function is given. */
#define LT_READ_FREE_SLOTS 3

static int read_fields(lua_State *L, int idx, const lt_shape *shape, float *out, int above)
{
    int room = read_room(shape);
    /* a C function is sure of LUA_MINSTACK free slots only, and the managed caller may have used some */
    if (room + above > LT_READ_FREE_SLOTS && !lua_checkstack(L, room)) {
        if (above > 0) lua_pop(L, above);
        return 0;
    }
    read_value(L, idx, shape, &out);
    lua_pop(L, room + above);
    return 1;
}

/* [-0, +0, -] Reads the fields of any table as the shape (missing ones read their defaults); 0
 * when the value at idx is no table. Raw reads of names already interned: never raises, never
 * allocates (lua_checkstack reports a stack that cannot grow rather than raising). */
LT_EXPORT int lt_tovalue(lua_State *L, int idx, const lt_shape *shape, float *out)
{
    if (lua_type(L, idx) != LUA_TTABLE) return 0;
    return read_fields(L, lua_absindex(L, idx), shape, out, 0);
}

/* [-0, +0, -] 1 with the fields read when the value at idx is a table of the shape (its
 * metatable); 0 for anything else. One call for the check and the read. */
LT_EXPORT int lt_checkvalue(lua_State *L, int idx, const lt_shape *shape, float *out)
{
    if (lua_type(L, idx) != LUA_TTABLE || !lua_getmetatable(L, idx)) return 0;
    if (lua_topointer(L, -1) != shape->mt) {
        lua_pop(L, 1);
        return 0;
    }
    /* the metatable stays until the fields are read (one pop for all), so idx counts one more down */
    return read_fields(L, idx < 0 ? lua_gettop(L) + idx : idx, shape, out, 1);
}

typedef struct { const char *path; int type; } path_args;

static int do_getpath(lua_State *L)
{
    path_args *a = (path_args *)lua_touserdata(L, 1);
    const char *path = a->path;
    const char *dot;
    lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
    for (;;) {
        size_t len;
        dot = strchr(path, '.');
        len = dot ? (size_t)(dot - path) : strlen(path);
        if (lua_type(L, -1) != LUA_TTABLE) {
            lua_pop(L, 1);
            lua_pushnil(L);
            a->type = LUA_TNIL;
            return 1;
        }
        lua_pushlstring(L, path, len);
        lua_rawget(L, -2);
        lua_remove(L, -2);
        if (dot == NULL) {
            a->type = lua_type(L, -1);
            return 1;
        }
        path = dot + 1;
    }
}

/* [-0, +1, -] Walks a dotted global name ("a.b.c") with raw access, protected: pushes the value or
 * nil, its type in *type. */
LT_EXPORT int lt_getpath(lua_State *L, const char *path, int *type)
{
    path_args a = { path, LUA_TNIL };
    int status = protect(L, do_getpath, &a, 0, 1);
    *type = status == LUA_OK ? a.type : LUA_TNONE;
    return status;
}

/* The protected body of lt_findpath: (path as light userdata) -> the value. Only tables and values
 * with an __index are indexed; anything else along the way gives nil. */
static int find_path(lua_State *L)
{
    const char *path = (const char *)lua_touserdata(L, 1);
    const char *dot;
    lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
    for (;;) {
        size_t len;
        int t = lua_type(L, -1);
        dot = strchr(path, '.');
        len = dot ? (size_t)(dot - path) : strlen(path);
        if (t != LUA_TTABLE) {
            if (t == LUA_TNIL || luaL_getmetafield(L, -1, "__index") == LUA_TNIL) {
                lua_pushnil(L);
                return 1;
            }
            lua_pop(L, 1);
        }
        lua_pushlstring(L, path, len);
        lua_gettable(L, -2);
        lua_remove(L, -2);
        if (dot == NULL) return 1;
        path = dot + 1;
    }
}

/* [-0, +1, -] Walks a dotted global name ("a.b.c") with ordinary indexing, so handlers reached through an
 * __index are found. Protected: returns the lua_pcall status with the value (or the error with its
 * traceback) on top, and the value's type in *type. */
LT_EXPORT int lt_findpath(lua_State *L, const char *path, int *type)
{
    int status;
    int base = lua_gettop(L) + 1;
    lua_pushcfunction(L, traceback);
    lua_pushcfunction(L, find_path);
    lua_pushlightuserdata(L, (void *)path);
    status = lua_pcall(L, 1, 1, base);
    lua_remove(L, base);
    *type = status == LUA_OK ? lua_type(L, -1) : LUA_TNONE;
    return status;
}
