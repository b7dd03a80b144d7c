/*
 * The "sproto.core" module: loads a compiled schema, encodes Lua tables to messages and back, and
 * 0-packs messages (docs/lua-scripting.md describes the formats and functions). This file holds
 * the module's table and the functions on protos; sproto.h says how the parts fit.
 */
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include "sproto.h"

static int l_newproto(lua_State *L)
{
    size_t size;
    const uint8_t *data = (const uint8_t *)luaL_checklstring(L, 1, &size);
    const char *error;
    int i, ok;
    sp_proto *p = (sp_proto *)calloc(1, sizeof *p);
    if (p == NULL) {
        lua_pushnil(L);
        lua_pushliteral(L, "not enough memory");
        return 2;
    }
    error = sp_load(p, data, size);
    ok = error == NULL;
    if (ok) {
        pthread_mutex_lock(&sp_registry_lock);
        p->refs = 1;
        p->owned = 1;
        ok = (p->handle = sp_handle_new(H_PROTO, p)) != 0;
        for (i = 0; ok && i < p->ntypes; i++) ok = (p->types[i].handle = sp_handle_new(H_TYPE, &p->types[i])) != 0;
        if (!ok) {
            sp_handle_drop(p->handle);
            for (i = 0; i < p->ntypes; i++) sp_handle_drop(p->types[i].handle);
            error = "not enough memory";
        }
        pthread_mutex_unlock(&sp_registry_lock);
    }
    if (!ok) {
        sp_proto_free(p);
        lua_pushnil(L);
        lua_pushstring(L, error);
        return 2;
    }
    lua_pushlightuserdata(L, (void *)p->handle);
    return 1;
}

static int l_deleteproto(lua_State *L)
{
    uintptr_t h = lua_type(L, 1) == LUA_TLIGHTUSERDATA ? (uintptr_t)lua_touserdata(L, 1) : 0;
    sp_proto *p;
    pthread_mutex_lock(&sp_registry_lock);
    p = (sp_proto *)sp_handle_find(h, H_PROTO);
    if (p != NULL) {
        if (p->owned) {
            p->owned = 0;
            sp_proto_release(p);
        }
    } else if (!sp_handle_was_proto(h)) {
        pthread_mutex_unlock(&sp_registry_lock);
        return luaL_argerror(L, 1, "Need a sproto object");
    }
    pthread_mutex_unlock(&sp_registry_lock);
    return 0;
}

static void push_type(lua_State *L, const sp_proto *p, int index)
{
    if (index < 0) lua_pushnil(L);
    else lua_pushlightuserdata(L, (void *)p->types[index].handle);
}

static int l_querytype(lua_State *L)
{
    sp_proto *p = sp_check_proto(L, 1, "Need a sproto object");
    const char *name = luaL_checkstring(L, 2);
    int i;
    for (i = 0; i < p->ntypes; i++) {
        if (strcmp(p->types[i].name, name) == 0) {
            push_type(L, p, i);
            return 1;
        }
    }
    lua_pushnil(L);
    return 1;
}

static int l_protocol(lua_State *L)
{
    sp_proto *p = sp_check_proto(L, 1, "Need a sproto_type object");
    const sp_protocol *pr = NULL;
    int i, t = lua_type(L, 2);
    if (t == LUA_TSTRING) {
        const char *name = lua_tostring(L, 2);
        for (i = 0; i < p->nprotocols && pr == NULL; i++)
            if (strcmp(p->protocols[i].name, name) == 0) pr = &p->protocols[i];
        if (pr == NULL) return lua_pushnil(L), 1;
        lua_pushinteger(L, pr->tag);
    } else if (t == LUA_TNUMBER) {
        int isint;
        lua_Integer tag = lua_tointegerx(L, 2, &isint);
        for (i = 0; isint && i < p->nprotocols && pr == NULL; i++)
            if (p->protocols[i].tag == tag) pr = &p->protocols[i];
        if (pr == NULL) return lua_pushnil(L), 1;
        lua_pushstring(L, pr->name);
    } else {
        return luaL_argerror(L, 2, "Should be number or string");
    }
    push_type(L, p, pr->request);
    if (pr->response >= 0) push_type(L, p, pr->response);
    else if (pr->confirm) lua_pushlightuserdata(L, NULL);
    else lua_pushnil(L);
    return 3;
}
/* ---- defaults, sharing, listing ---- */

static void push_default(lua_State *L, const sp_field *f, int element)
{
    if (f->array && !element) {
        lua_createtable(L, 0, 1);
        if (f->kind == SP_STRUCT) lua_pushstring(L, f->st->name);
        else push_default(L, f, 1);
        lua_setfield(L, -2, "__array");
        return;
    }
    switch (f->kind) {
    case SP_INTEGER:
        if (f->fixed) lua_pushnumber(L, 0.0);
        else lua_pushinteger(L, 0);
        break;
    case SP_BOOLEAN: lua_pushboolean(L, 0); break;
    case SP_STRING: lua_pushliteral(L, ""); break;
    case SP_DOUBLE: lua_pushnumber(L, 0.0); break;
    default:
        lua_createtable(L, 0, 1);
        lua_pushstring(L, f->st->name);
        lua_setfield(L, -2, "__type");
        break;
    }
}

static int l_default(lua_State *L)
{
    const sp_type *st = sp_check_type(L, 1);
    int i;
    if (st == NULL) {
        if (lua_type(L, 1) != LUA_TLIGHTUSERDATA) return luaL_argerror(L, 1, "Need a sproto_type object");
        lua_pushnil(L);
        return 1;
    }
    lua_createtable(L, 0, st->n);
    for (i = 0; i < st->n; i++) {
        push_default(L, &st->f[i], 0);
        lua_setfield(L, -2, st->f[i].name);
    }
    return 1;
}

static int check_slot(lua_State *L, int arg)
{
    lua_Integer slot = luaL_optinteger(L, arg, 0);
    if (slot < 0 || slot >= SP_SLOTS) luaL_error(L, "Invalid global slot index %d", (int)slot);
    return (int)slot;
}

static int l_saveproto(lua_State *L)
{
    sp_proto *p = lua_isnoneornil(L, 1) ? NULL : sp_check_proto(L, 1, "Need a sproto object");
    int slot = check_slot(L, 2);
    sp_proto *old;
    pthread_mutex_lock(&sp_registry_lock);
    old = sp_saved[slot];
    if (p != NULL && sp_handle_find(p->handle, H_PROTO) == p) p->refs++;
    else p = NULL;
    sp_saved[slot] = p;
    if (old != NULL) sp_proto_release(old);
    pthread_mutex_unlock(&sp_registry_lock);
    return 0;
}

static int l_loadproto(lua_State *L)
{
    int slot = check_slot(L, 1);
    uintptr_t h = 0;
    pthread_mutex_lock(&sp_registry_lock);
    if (sp_saved[slot] != NULL) h = sp_saved[slot]->handle;
    pthread_mutex_unlock(&sp_registry_lock);
    if (h == 0) return luaL_error(L, "nil sproto at index %d", slot);
    lua_pushlightuserdata(L, (void *)h);
    return 1;
}

static const char *kind_name(const sp_field *f)
{
    switch (f->kind) {
    case SP_INTEGER: return "integer";
    case SP_BOOLEAN: return "boolean";
    case SP_STRING: return f->binary ? "binary" : "string";
    case SP_DOUBLE: return "double";
    default: return f->st->name;
    }
}

static int l_dumpproto(lua_State *L)
{
    sp_proto *p = sp_check_proto(L, 1, "Need a sproto object");
    luaL_Buffer b;
    int i, j;
    luaL_buffinit(L, &b);
    luaL_addstring(&b, "=== types ===\n");
    for (i = 0; i < p->ntypes; i++) {
        const sp_type *t = &p->types[i];
        lua_pushfstring(L, "%s\n", t->name);
        luaL_addvalue(&b);
        for (j = 0; j < t->n; j++) {
            const sp_field *f = &t->f[j];
            lua_pushfstring(L, "\t%s (%d) %s%s", f->name, f->tag, f->array ? "*" : "", kind_name(f));
            luaL_addvalue(&b);
            if (f->fixed) {
                lua_pushfstring(L, " scale %d", f->precision);
                luaL_addvalue(&b);
            }
            if (f->map) luaL_addstring(&b, " map");
            else if (f->key >= 0) {
                lua_pushfstring(L, " key %d", f->key);
                luaL_addvalue(&b);
            }
            luaL_addchar(&b, '\n');
        }
    }
    luaL_addstring(&b, "=== protocols ===");
    for (i = 0; i < p->nprotocols; i++) {
        const sp_protocol *pr = &p->protocols[i];
        lua_pushfstring(L, "\n%s (%d) request %s response %s", pr->name, pr->tag,
                        pr->request >= 0 ? p->types[pr->request].name : "nil",
                        pr->response >= 0 ? p->types[pr->response].name : pr->confirm ? "nil (confirm)" : "nil");
        luaL_addvalue(&b);
    }
    luaL_pushresult(&b);
    /* the host's print writes to its log; without one, standard output */
    if (lua_getglobal(L, "print") == LUA_TFUNCTION) {
        lua_insert(L, -2);
        lua_call(L, 1, 0);
    } else {
        fputs(lua_tostring(L, -2), stdout);
    }
    return 0;
}

static const luaL_Reg SPROTO_FUNCTIONS[] = {
    { "newproto", l_newproto },
    { "deleteproto", l_deleteproto },
    { "dumpproto", l_dumpproto },
    { "querytype", l_querytype },
    { "decode", sp_decode },
    { "protocol", l_protocol },
    { "encode", sp_encode },
    { "pack", sp_pack },
    { "unpack", sp_unpack },
    { "default", l_default },
    { "saveproto", l_saveproto },
    { "loadproto", l_loadproto },
    { NULL, NULL },
};

int luaopen_lantern_sproto_core(lua_State *L)
{
    luaL_newlib(L, SPROTO_FUNCTIONS);
    return 1;
}
