/* sproto.core's process-wide handles: light userdata values that name protos and types, checked on every use. */
#include <stdlib.h>
#include "sproto.h"

#define H_SLOT_MASK 0x7fffffffu

typedef struct { uintptr_t handle; void *object; } sp_entry;

pthread_mutex_t sp_registry_lock = PTHREAD_MUTEX_INITIALIZER;
static sp_entry *entries;
static uint32_t entry_count, entry_capacity;
static uint32_t *free_slots;
static uint32_t free_count;
static uint64_t generation = 1;
sp_proto *sp_saved[SP_SLOTS];

/* A new handle for object; 0 when memory or handle values ran out. Called with the lock held. */
uintptr_t sp_handle_new(int kind, void *object)
{
    uint32_t slot;
    uintptr_t h;
    if (generation > 0xffffffffu) return 0;
    if (free_count > 0) {
        slot = free_slots[--free_count];
    } else {
        if (entry_count == entry_capacity) {
            uint32_t cap = entry_capacity ? entry_capacity * 2 : 256;
            sp_entry *e;
            uint32_t *f;
            if (cap > H_SLOT_MASK) return 0;
            e = (sp_entry *)realloc(entries, cap * sizeof *e);
            if (e == NULL) return 0;
            entries = e;
            f = (uint32_t *)realloc(free_slots, cap * sizeof *f);
            if (f == NULL) return 0;
            free_slots = f;
            entry_capacity = cap;
        }
        slot = entry_count++;
    }
    h = ((uintptr_t)generation++ << 32) | ((uintptr_t)kind << 31) | slot;
    entries[slot].handle = h;
    entries[slot].object = object;
    return h;
}

void *sp_handle_find(uintptr_t h, int kind)
{
    uint32_t slot = (uint32_t)(h & H_SLOT_MASK);
    if (((h >> 31) & 1) != (uintptr_t)kind || slot >= entry_count || entries[slot].handle != h) return NULL;
    return entries[slot].object;
}

void sp_handle_drop(uintptr_t h)
{
    uint32_t slot = (uint32_t)(h & H_SLOT_MASK);
    if (h == 0 || slot >= entry_count || entries[slot].handle != h) return;
    entries[slot].handle = 0;
    entries[slot].object = NULL;
    free_slots[free_count++] = slot;
}

/* True when h has the shape of a proto handle given out earlier (it may be released by now). */
int sp_handle_was_proto(uintptr_t h)
{
    uint64_t gen = (uint64_t)h >> 32;
    return ((h >> 31) & 1) == H_PROTO && gen >= 1 && gen < generation;
}

void sp_proto_free(sp_proto *p)
{
    sp_block *b = p->blocks;
    while (b != NULL) {
        sp_block *next = b->next;
        free(b);
        b = next;
    }
    free(p);
}

/* Drops one reference; the last one unregisters the proto and its types and frees them. Lock held. */
void sp_proto_release(sp_proto *p)
{
    int i;
    if (--p->refs > 0) return;
    sp_handle_drop(p->handle);
    for (i = 0; i < p->ntypes; i++) sp_handle_drop(p->types[i].handle);
    sp_proto_free(p);
}

sp_proto *sp_check_proto(lua_State *L, int arg, const char *message)
{
    sp_proto *p = NULL;
    if (lua_type(L, arg) == LUA_TLIGHTUSERDATA) {
        uintptr_t h = (uintptr_t)lua_touserdata(L, arg);
        pthread_mutex_lock(&sp_registry_lock);
        p = (sp_proto *)sp_handle_find(h, H_PROTO);
        pthread_mutex_unlock(&sp_registry_lock);
    }
    if (p == NULL) luaL_argerror(L, arg, message);
    return p;
}

/* The type at arg; NULL for nil or the marker (the NULL light userdata). */
const sp_type *sp_check_type(lua_State *L, int arg)
{
    const sp_type *t = NULL;
    int lt = lua_type(L, arg);
    if (lt == LUA_TNIL || lt == LUA_TNONE) return NULL;
    if (lt == LUA_TLIGHTUSERDATA) {
        uintptr_t h = (uintptr_t)lua_touserdata(L, arg);
        if (h == 0) return NULL;
        pthread_mutex_lock(&sp_registry_lock);
        t = (const sp_type *)sp_handle_find(h, H_TYPE);
        pthread_mutex_unlock(&sp_registry_lock);
    }
    if (t == NULL) luaL_argerror(L, arg, "Need a sproto_type object");
    return t;
}
