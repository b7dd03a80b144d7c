/* sproto.core's encoder: a Lua table (or userdata) into a message of a schema type. */
#include <math.h>
#include <stdarg.h>
#include <stdlib.h>
#include <string.h>
#include "sproto.h"

/* The calling thread's buffer for messages; reentrant encodes (from a metamethod) take their own. */
static __thread sp_buffer tls_buffer;
static __thread int tls_busy;

typedef struct {
    lua_State *L;
    sp_buffer *buf;
    size_t len;
} encoder;

/* Errors inside the protected body of encode: the position is that of encode's caller. */
static int enc_error(lua_State *L, const char *fmt, ...)
{
    va_list ap;
    luaL_where(L, 2);
    va_start(ap, fmt);
    lua_pushvfstring(L, fmt, ap);
    va_end(ap);
    lua_concat(L, 2);
    return lua_error(L);
}

static uint8_t *enc_grow(encoder *e, size_t n)
{
    if (e->len + n > SP_MAX_SIZE) sp_too_large(e->L, 2);
    if (e->len + n > e->buf->cap) sp_buffer_reserve(e->L, e->buf, e->len + n, 2);
    return e->buf->b + e->len;
}

/* Starts a chunk: its length is patched by chunk_end. */
static size_t chunk_begin(encoder *e)
{
    enc_grow(e, 4);
    e->len += 4;
    return e->len;
}

static void chunk_end(encoder *e, size_t start)
{
    sp_put_u32(e->buf->b + start - 4, (uint32_t)(e->len - start));
}

static int fits32(lua_Integer v) { return v >= INT32_MIN && v <= INT32_MAX; }

static void enc_int_chunk(encoder *e, lua_Integer v)
{
    uint8_t *p;
    if (fits32(v)) {
        p = enc_grow(e, 8);
        sp_put_u32(p, 4);
        sp_put_u32(p + 4, (uint32_t)(int32_t)v);
        e->len += 8;
    } else {
        p = enc_grow(e, 12);
        sp_put_u32(p, 8);
        sp_put_u64(p + 4, (uint64_t)v);
        e->len += 12;
    }
}

static int type_error(encoder *e, const sp_type *st, const sp_field *f, lua_Integer index, int idx, const char *noun)
{
    return enc_error(e->L, "%s.%s[%d] is not %s (Is a %s)", st->name, f->name, (int)index, noun, luaL_typename(e->L, idx));
}

/* The integer a field of kind integer takes from the value at idx. */
static lua_Integer get_integer(encoder *e, const sp_type *st, const sp_field *f, lua_Integer index, int idx)
{
    int ok;
    if (f->fixed) {
        lua_Number x = lua_tonumberx(e->L, idx, &ok);
        double v;
        if (!ok) type_error(e, st, f, index, idx, "a number");
        v = round((double)x * f->scale);
        if (!(v >= -9223372036854775808.0 && v < 9223372036854775808.0))
            enc_error(e->L, "%s.%s[%d] is out of range for integer(%d) (%f)", st->name, f->name, (int)index, f->precision, (double)x);
        return (lua_Integer)v;
    } else {
        lua_Integer v = lua_tointegerx(e->L, idx, &ok);
        if (!ok) type_error(e, st, f, index, idx, "an integer");
        return v;
    }
}

static void encode_struct(encoder *e, const sp_type *st, int idx, int kidx, int depth);

/* A struct element or field value: a chunk holding the nested message. */
static void enc_struct_chunk(encoder *e, const sp_type *st, int idx, int kidx, int depth)
{
    size_t start = chunk_begin(e);
    encode_struct(e, st, idx, kidx, depth);
    chunk_end(e, start);
}

/* Writes one non-array value; returns its slot (0: a chunk was written). */
static uint32_t enc_value(encoder *e, const sp_type *st, const sp_field *f, int idx, int depth)
{
    lua_State *L = e->L;
    switch (f->kind) {
    case SP_INTEGER: {
        lua_Integer v = get_integer(e, st, f, 0, idx);
        if (v >= 0 && v <= 32766) return (uint32_t)(v + 1) * 2;
        enc_int_chunk(e, v);
        return 0;
    }
    case SP_BOOLEAN:
        if (lua_type(L, idx) != LUA_TBOOLEAN) type_error(e, st, f, 0, idx, "a boolean");
        return lua_toboolean(L, idx) ? 4 : 2;
    case SP_DOUBLE: {
        int ok;
        lua_Number x = lua_tonumberx(L, idx, &ok);
        uint64_t bits;
        double d = (double)x;
        uint8_t *p;
        if (!ok) type_error(e, st, f, 0, idx, "a number");
        memcpy(&bits, &d, 8);
        p = enc_grow(e, 12);
        sp_put_u32(p, 8);
        sp_put_u64(p + 4, bits);
        e->len += 12;
        return 0;
    }
    case SP_STRING: {
        size_t n;
        const char *s;
        uint8_t *p;
        if (lua_type(L, idx) != LUA_TSTRING) type_error(e, st, f, 0, idx, "a string");
        s = lua_tolstring(L, idx, &n);
        if (n > SP_MAX_SIZE) sp_too_large(L, 2);
        p = enc_grow(e, 4 + n);
        sp_put_u32(p, (uint32_t)n);
        memcpy(p + 4, s, n);
        e->len += 4 + n;
        return 0;
    }
    default: {
        int t = lua_type(L, idx);
        if (t != LUA_TTABLE && t != LUA_TUSERDATA) type_error(e, st, f, 0, idx, "a table");
        enc_struct_chunk(e, f->st, idx, 0, depth + 1);
        return 0;
    }
    }
}

/* Plain arrays: elements 1, 2, ... up to the first nil, read by indexing. */
static void enc_array(encoder *e, const sp_type *st, const sp_field *f, int arr, int depth)
{
    lua_State *L = e->L;
    size_t start = chunk_begin(e);
    lua_Integer i;
    switch (f->kind) {
    case SP_INTEGER: {
        int wide = 0;
        size_t first = e->len + 1, count, k;
        uint8_t *b;
        enc_grow(e, 1);
        e->len++;
        for (i = 1; lua_geti(L, arr, i) != LUA_TNIL; i++) {
            lua_Integer v = get_integer(e, st, f, i, -1);
            lua_pop(L, 1);
            if (!fits32(v)) wide = 1;
            sp_put_u64(enc_grow(e, 8), (uint64_t)v);
            e->len += 8;
        }
        lua_pop(L, 1);
        count = (e->len - first) / 8;
        b = e->buf->b;
        if (count == 0) {
            e->len = start;
        } else if (wide) {
            b[start] = 8;
        } else {
            b[start] = 4;
            for (k = 0; k < count; k++) memmove(b + first + 4 * k, b + first + 8 * k, 4);
            e->len = first + 4 * count;
        }
        break;
    }
    case SP_DOUBLE:
        for (i = 1; lua_geti(L, arr, i) != LUA_TNIL; i++) {
            int ok;
            double d = (double)lua_tonumberx(L, -1, &ok);
            uint64_t bits;
            if (!ok) type_error(e, st, f, i, -1, "a number");
            lua_pop(L, 1);
            if (i == 1) {
                enc_grow(e, 1);
                e->buf->b[e->len++] = 8;
            }
            memcpy(&bits, &d, 8);
            sp_put_u64(enc_grow(e, 8), bits);
            e->len += 8;
        }
        lua_pop(L, 1);
        break;
    case SP_BOOLEAN:
        for (i = 1; lua_geti(L, arr, i) != LUA_TNIL; i++) {
            if (lua_type(L, -1) != LUA_TBOOLEAN) type_error(e, st, f, i, -1, "a boolean");
            *enc_grow(e, 1) = (uint8_t)lua_toboolean(L, -1);
            e->len++;
            lua_pop(L, 1);
        }
        lua_pop(L, 1);
        break;
    case SP_STRING:
        for (i = 1; lua_geti(L, arr, i) != LUA_TNIL; i++) {
            size_t n;
            const char *s;
            uint8_t *p;
            if (lua_type(L, -1) != LUA_TSTRING) type_error(e, st, f, i, -1, "a string");
            s = lua_tolstring(L, -1, &n);
            if (n > SP_MAX_SIZE) sp_too_large(L, 2);
            p = enc_grow(e, 4 + n);
            sp_put_u32(p, (uint32_t)n);
            memcpy(p + 4, s, n);
            e->len += 4 + n;
            lua_pop(L, 1);
        }
        lua_pop(L, 1);
        break;
    default:
        for (i = 1; lua_geti(L, arr, i) != LUA_TNIL; i++) {
            int t = lua_type(L, -1);
            if (t != LUA_TTABLE && t != LUA_TUSERDATA) type_error(e, st, f, i, -1, "a table");
            enc_struct_chunk(e, f->st, lua_gettop(L), 0, depth + 1);
            lua_pop(L, 1);
        }
        lua_pop(L, 1);
        break;
    }
    chunk_end(e, start);
}

/* Main-index and map arrays: every pair, with __pairs when the value has one. */
static void enc_pairs(encoder *e, const sp_type *st, const sp_field *f, int arr, int depth)
{
    lua_State *L = e->L;
    size_t start = chunk_begin(e);
    int custom = luaL_getmetafield(L, arr, "__pairs") != LUA_TNIL;
    int top;
    (void)st;
    if (custom) {
        lua_pushvalue(L, arr);
        lua_call(L, 1, 3);
    } else {
        lua_pushnil(L);
        lua_pushnil(L);
        lua_pushnil(L);
    }
    top = lua_gettop(L); /* top-2 iterator, top-1 state, top control */
    for (;;) {
        if (custom) {
            lua_pushvalue(L, top - 2);
            lua_pushvalue(L, top - 1);
            lua_pushvalue(L, top);
            lua_call(L, 2, 2);
            if (lua_isnil(L, -2)) break;
        } else {
            lua_pushvalue(L, top);
            if (!lua_next(L, arr)) break;
        }
        /* top+1 key, top+2 value */
        lua_pushvalue(L, top + 1);
        lua_replace(L, top);
        if (f->map) {
            enc_struct_chunk(e, f->st, top + 2, top + 1, depth + 1);
        } else {
            int t = lua_type(L, top + 2);
            if (t != LUA_TTABLE && t != LUA_TUSERDATA)
                enc_error(L, "%s.%s[%d] is not a table (Is a %s)", st->name, f->name, 1, luaL_typename(L, top + 2));
            enc_struct_chunk(e, f->st, top + 2, 0, depth + 1);
        }
        lua_settop(L, top);
    }
    lua_settop(L, top - 3);
    chunk_end(e, start);
}

/* Writes the message of st from the value at idx; with kidx != 0 it is a map entry instead: the
 * first field from the value at kidx, the second from the one at idx. */
static void encode_struct(encoder *e, const sp_type *st, int idx, int kidx, int depth)
{
    lua_State *L = e->L;
    size_t header = e->len, data;
    uint32_t slots = 0;
    int counter = 0, i;
    uint8_t *h;
    if (depth > SP_MAX_DEPTH) enc_error(L, "The table is too deep");
    luaL_checkstack(L, 12, "The table is too deep");
    enc_grow(e, 2 + 2 * (size_t)st->maxslots);
    e->len += 2 + 2 * (size_t)st->maxslots;
    data = e->len;
    for (i = 0; i < st->n; i++) {
        const sp_field *f = &st->f[i];
        uint32_t slot;
        int t, top = lua_gettop(L);
        if (kidx != 0) {
            if (i > 1) break;
            lua_pushvalue(L, i == 0 ? kidx : idx);
            t = lua_type(L, -1);
        } else {
            t = lua_getfield(L, idx, f->name);
        }
        if (t == LUA_TNIL) {
            lua_settop(L, top);
            continue;
        }
        if (f->array) {
            if (t != LUA_TTABLE && luaL_getmetafield(L, -1, "__pairs") == LUA_TNIL)
                enc_error(L, "%s.%s(1) should be a table or an userdata with metamethods (Is a %s)", st->name, f->name, luaL_typename(L, -1));
            lua_settop(L, top + 1);
            if (f->map || f->key >= 0) enc_pairs(e, st, f, top + 1, depth);
            else enc_array(e, st, f, top + 1, depth);
            slot = 0;
        } else {
            slot = enc_value(e, st, f, top + 1, depth);
        }
        lua_settop(L, top);
        h = e->buf->b + header + 2;
        if (f->tag > counter) sp_put_u16(h + 2 * slots++, (uint32_t)(2 * (f->tag - counter) - 1));
        sp_put_u16(h + 2 * slots++, slot);
        counter = f->tag + 1;
    }
    h = e->buf->b + header;
    sp_put_u16(h, slots);
    if (slots < (uint32_t)st->maxslots) {
        size_t gap = 2 * ((size_t)st->maxslots - slots);
        memmove(h + 2 + 2 * slots, h + 2 + 2 * (size_t)st->maxslots, e->len - data);
        e->len -= gap;
    }
}

typedef struct {
    encoder e;
    const sp_type *st;
} encode_args;

static int encode_body(lua_State *L)
{
    encode_args *a = (encode_args *)lua_touserdata(L, 1);
    encode_struct(&a->e, a->st, 2, 0, 0);
    return 0;
}

int sp_encode(lua_State *L)
{
    const sp_type *st = sp_check_type(L, 1);
    encode_args a;
    sp_buffer own = { NULL, 0 };
    int reentrant, status, t = lua_type(L, 2);
    if (st == NULL) {
        if (t > LUA_TNIL) return luaL_argerror(L, 2, lua_pushfstring(L, "nil expected, got %s", luaL_typename(L, 2)));
        lua_pushliteral(L, "");
        return 1;
    }
    if (t != LUA_TTABLE && t != LUA_TUSERDATA)
        return luaL_argerror(L, 2, lua_pushfstring(L, "table expected, got %s", luaL_typename(L, 2)));
    lua_settop(L, 2);
    reentrant = tls_busy;
    tls_busy = 1;
    a.e.L = L;
    a.e.buf = reentrant ? &own : &tls_buffer;
    a.e.len = 0;
    a.st = st;
    /* protected, so that the buffer is released whatever a metamethod raises */
    lua_pushcfunction(L, encode_body);
    lua_pushlightuserdata(L, &a);
    lua_pushvalue(L, 2);
    status = lua_pcall(L, 2, 0, 0);
    if (!reentrant) tls_busy = 0;
    if (status != LUA_OK) {
        free(own.b);
        return lua_error(L);
    }
    lua_pushlstring(L, (const char *)a.e.buf->b, a.e.len);
    free(own.b);
    return 1;
}
