/* sproto.core's decoder: a message of a schema type into a Lua table. */
#include <string.h>
#include "sproto.h"

static int decode_error(lua_State *L)
{
    return luaL_error(L, "decode error");
}

static lua_Integer sign_extend32(uint32_t v) { return (lua_Integer)(int32_t)v; }

static void push_integer(lua_State *L, const sp_field *f, lua_Integer v)
{
    if (f->fixed) lua_pushnumber(L, (lua_Number)((double)v / f->scale));
    else lua_pushinteger(L, v);
}

static const sp_field *field_by_tag(const sp_type *st, int64_t tag)
{
    int lo = 0, hi = st->n - 1;
    if (st->base >= 0) {
        int64_t i = tag - st->base;
        return i >= 0 && i < st->n ? &st->f[i] : NULL;
    }
    while (lo <= hi) {
        int mid = (lo + hi) / 2;
        if (st->f[mid].tag == tag) return &st->f[mid];
        if (st->f[mid].tag < tag) lo = mid + 1;
        else hi = mid - 1;
    }
    return NULL;
}

static size_t decode_struct(lua_State *L, const sp_type *st, const uint8_t *data, size_t size, int out, int depth, int exact);

/* Pushes a nested struct decoded from a whole chunk. */
static void decode_nested(lua_State *L, const sp_type *st, const uint8_t *data, size_t size, int depth)
{
    if (depth > SP_MAX_DEPTH) decode_error(L);
    lua_createtable(L, 0, st->n);
    decode_struct(L, st, data, size, lua_gettop(L), depth, 1);
}

static void decode_array(lua_State *L, const sp_type *st, const sp_field *f, const uint8_t *d, size_t len, int depth)
{
    lua_Integer i = 0;
    size_t pos = 0, n;
    const uint8_t *chunk;
    int r, arr;
    (void)st;
    switch (f->kind) {
    case SP_INTEGER:
    case SP_DOUBLE: {
        size_t w, count, k;
        if (len == 0) {
            lua_newtable(L);
            return;
        }
        w = d[0];
        if ((f->kind == SP_INTEGER && w != 4 && w != 8) || (f->kind == SP_DOUBLE && w != 8) || (len - 1) % w != 0) decode_error(L);
        count = (len - 1) / w;
        lua_createtable(L, count > 0x7fffffff ? 0 : (int)count, 0);
        for (k = 0; k < count; k++) {
            const uint8_t *p = d + 1 + k * w;
            if (f->kind == SP_DOUBLE) {
                uint64_t bits = read_u64(p);
                double x;
                memcpy(&x, &bits, 8);
                lua_pushnumber(L, (lua_Number)x);
            } else {
                push_integer(L, f, w == 4 ? sign_extend32(read_u32(p)) : (lua_Integer)read_u64(p));
            }
            lua_rawseti(L, -2, (lua_Integer)k + 1);
        }
        return;
    }
    case SP_BOOLEAN: {
        size_t k;
        lua_createtable(L, len > 0x7fffffff ? 0 : (int)len, 0);
        for (k = 0; k < len; k++) {
            lua_pushboolean(L, d[k] != 0);
            lua_rawseti(L, -2, (lua_Integer)k + 1);
        }
        return;
    }
    default:
        break;
    }
    lua_newtable(L);
    arr = lua_gettop(L);
    while ((r = chunk_next(d, len, &pos, &chunk, &n)) > 0) {
        if (f->kind == SP_STRING) {
            lua_pushlstring(L, (const char *)chunk, n);
            lua_rawseti(L, arr, ++i);
            continue;
        }
        decode_nested(L, f->st, chunk, n, depth + 1);
        if (f->map) {
            if (lua_getfield(L, -1, f->st->f[0].name) == LUA_TNIL)
                luaL_error(L, "Can't find key field in [%s]", f->name);
            if (lua_getfield(L, -2, f->st->f[1].name) == LUA_TNIL)
                luaL_error(L, "Can't find value field in [%s]", f->name);
            lua_rawset(L, arr);
            lua_pop(L, 1);
        } else if (f->key >= 0) {
            const sp_field *k = field_by_tag(f->st, f->key);
            if (k == NULL || k->array || lua_getfield(L, -1, k->name) == LUA_TNIL)
                luaL_error(L, "Can't find main index (tag=%d) in [%s]", f->key, f->name);
            lua_insert(L, -2);
            lua_rawset(L, arr);
        } else {
            lua_rawseti(L, arr, ++i);
        }
    }
    if (r < 0) decode_error(L);
}

/* Decodes a message into the table at out; returns the bytes used. */
static size_t decode_struct(lua_State *L, const sp_type *st, const uint8_t *data, size_t size, int out, int depth, int exact)
{
    msg_reader r;
    msg_field mf;
    int k;
    luaL_checkstack(L, 8, "The table is too deep");
    if (!msg_open(&r, data, size)) decode_error(L);
    while ((k = msg_next(&r, &mf)) > 0) {
        const sp_field *f = field_by_tag(st, mf.tag);
        if (f == NULL) continue;
        if (f->array) {
            if (mf.value >= 0) decode_error(L);
            decode_array(L, st, f, mf.chunk, mf.len, depth);
        } else {
            switch (f->kind) {
            case SP_INTEGER:
                if (mf.value >= 0) push_integer(L, f, mf.value);
                else if (mf.len == 4) push_integer(L, f, sign_extend32(read_u32(mf.chunk)));
                else if (mf.len == 8) push_integer(L, f, (lua_Integer)read_u64(mf.chunk));
                else decode_error(L);
                break;
            case SP_BOOLEAN:
                if (mf.value < 0) decode_error(L);
                lua_pushboolean(L, mf.value != 0);
                break;
            case SP_DOUBLE: {
                uint64_t bits;
                double x;
                if (mf.value >= 0 || mf.len != 8) decode_error(L);
                bits = read_u64(mf.chunk);
                memcpy(&x, &bits, 8);
                lua_pushnumber(L, (lua_Number)x);
                break;
            }
            case SP_STRING:
                if (mf.value >= 0) decode_error(L);
                lua_pushlstring(L, (const char *)mf.chunk, mf.len);
                break;
            default:
                if (mf.value >= 0) decode_error(L);
                decode_nested(L, f->st, mf.chunk, mf.len, depth + 1);
                break;
            }
        }
        lua_setfield(L, out, f->name);
    }
    if (k < 0 || (exact && r.pos != size)) decode_error(L);
    return r.pos;
}

int sp_decode(lua_State *L)
{
    const sp_type *st = sp_check_type(L, 1);
    size_t size, used;
    int used_args, out, top = lua_gettop(L);
    const uint8_t *data;
    if (st == NULL) return 0;
    data = sp_check_data(L, 2, &size, &used_args);
    if (top > 1 + used_args && lua_type(L, top) == LUA_TTABLE) {
        out = top;
    } else {
        lua_createtable(L, 0, st->n);
        out = lua_gettop(L);
    }
    used = decode_struct(L, st, data, size, out, 0, 0);
    lua_pushvalue(L, out);
    lua_pushinteger(L, (lua_Integer)used);
    return 2;
}
