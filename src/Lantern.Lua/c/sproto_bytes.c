/* sproto.core's byte buffers and byte arguments, shared by encode, decode, pack and unpack. */
#include <stdlib.h>
#include "sproto.h"

/* Raises "object is too large" with the position of the caller at level. */
int sp_too_large(lua_State *L, int level)
{
    luaL_where(L, level);
    lua_pushfstring(L, "object is too large (>%d)", SP_MAX_SIZE);
    lua_concat(L, 2);
    return lua_error(L);
}

/* Grows buf to at least need bytes (doubling), or raises. */
int sp_buffer_reserve(lua_State *L, sp_buffer *buf, size_t need, int level)
{
    size_t cap;
    uint8_t *b;
    if (need <= buf->cap) return 1;
    if (need > SP_MAX_SIZE + 16) sp_too_large(L, level);
    cap = buf->cap ? buf->cap : 1024;
    while (cap < need) cap *= 2;
    b = (uint8_t *)realloc(buf->b, cap);
    if (b == NULL) {
        luaL_where(L, level);
        lua_pushliteral(L, "not enough memory");
        lua_concat(L, 2);
        lua_error(L);
    }
    buf->b = b;
    buf->cap = cap;
    return 1;
}

/* The bytes of argument arg: a string, or a userdata with its size in the next argument. */
const uint8_t *sp_check_data(lua_State *L, int arg, size_t *size, int *used_args)
{
    int t = lua_type(L, arg);
    if (t == LUA_TSTRING) {
        *used_args = 1;
        return (const uint8_t *)lua_tolstring(L, arg, size);
    }
    if (t == LUA_TUSERDATA || t == LUA_TLIGHTUSERDATA) {
        lua_Integer n = luaL_checkinteger(L, arg + 1);
        const uint8_t *p = (const uint8_t *)lua_touserdata(L, arg);
        if (n < 0) luaL_argerror(L, arg + 1, "size is negative");
        if (t == LUA_TUSERDATA && (size_t)n > lua_rawlen(L, arg)) luaL_argerror(L, arg + 1, "size is past the end of the userdata");
        if (p == NULL && n > 0) luaL_argerror(L, arg, "Need a string or userdata");
        *used_args = 2;
        *size = (size_t)n;
        return p;
    }
    luaL_argerror(L, arg, "Need a string or userdata");
    return NULL;
}

