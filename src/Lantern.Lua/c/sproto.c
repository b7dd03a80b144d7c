/*
 * The "sproto.core" module: loads a compiled schema, encodes Lua tables to messages and back, and
 * 0-packs messages (docs/lua-scripting.md describes the formats and functions).
 *
 * Protos live outside any Lua state, so several states may share one. Scripts hold them, and their
 * types, as light userdata whose values are handles into a process-wide table, never pointers: a
 * stale, foreign or forged handle is refused with an error instead of being dereferenced. A handle
 * value is never given out twice (its upper half is a running counter).
 *
 * Every length read from input is checked against what is left before it is used; nesting is
 * bounded, so neither schemas nor messages can take the C stack or the reads out of bounds.
 */
#include <math.h>
#include <stdarg.h>
#include <pthread.h>
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <lua.h>
#include <lauxlib.h>

#define SP_MAX_SIZE 0x1000000   /* largest message, packed or unpacked stream */
#define SP_MAX_DEPTH 63         /* struct levels below the message */
#define SP_SLOTS 16             /* saveproto/loadproto slots */

enum { SP_INTEGER, SP_BOOLEAN, SP_STRING, SP_DOUBLE, SP_STRUCT };

struct sp_type;

typedef struct sp_field {
    const char *name;
    int tag;
    int kind;              /* SP_* */
    int array;
    int binary;            /* a string field holding bytes */
    int fixed;             /* integer(p): decoded as floats */
    int precision;
    double scale;          /* 10^p */
    int key;               /* *T(f): f's tag in T; -1 none */
    int map;               /* *T(): T's first and second fields are key and value */
    int typeindex;         /* struct fields: the index of T while loading */
    struct sp_type *st;
} sp_field;

typedef struct sp_type {
    const char *name;
    int n;
    sp_field *f;           /* ascending tags */
    int base;              /* f[i].tag == base + i for all i; -1 when the tags have gaps */
    int maxslots;          /* slots a message of this type can take */
    uintptr_t handle;
} sp_type;

typedef struct sp_protocol {
    const char *name;
    int tag;
    int request, response; /* type indices; -1 none */
    int confirm;
} sp_protocol;

typedef struct sp_block { struct sp_block *next; } sp_block;

typedef struct sp_proto {
    uintptr_t handle;
    int refs;              /* the owner and each slot holding it */
    int owned;             /* deleteproto not yet called */
    int ntypes, nprotocols;
    sp_type *types;
    sp_protocol *protocols;
    sp_block *blocks;      /* everything the proto allocated */
} sp_proto;

/* ---- handles ---- */

#define H_PROTO 0
#define H_TYPE 1
#define H_SLOT_MASK 0x7fffffffu

typedef struct { uintptr_t handle; void *object; } sp_entry;

static pthread_mutex_t registry_lock = PTHREAD_MUTEX_INITIALIZER;
static sp_entry *entries;
static uint32_t entry_count, entry_capacity;
static uint32_t *free_slots;
static uint32_t free_count;
static uint64_t generation = 1;
static sp_proto *saved[SP_SLOTS];

/* A new handle for object; 0 when memory or handle values ran out. Called with the lock held. */
static uintptr_t handle_new(int kind, void *object)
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

static void *handle_find(uintptr_t h, int kind)
{
    uint32_t slot = (uint32_t)(h & H_SLOT_MASK);
    if (((h >> 31) & 1) != (uintptr_t)kind || slot >= entry_count || entries[slot].handle != h) return NULL;
    return entries[slot].object;
}

static void handle_drop(uintptr_t h)
{
    uint32_t slot = (uint32_t)(h & H_SLOT_MASK);
    if (h == 0 || slot >= entry_count || entries[slot].handle != h) return;
    entries[slot].handle = 0;
    entries[slot].object = NULL;
    free_slots[free_count++] = slot;
}

/* True when h has the shape of a proto handle given out earlier (it may be released by now). */
static int handle_was_proto(uintptr_t h)
{
    uint64_t gen = (uint64_t)h >> 32;
    return ((h >> 31) & 1) == H_PROTO && gen >= 1 && gen < generation;
}

static void proto_free(sp_proto *p)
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
static void proto_release(sp_proto *p)
{
    int i;
    if (--p->refs > 0) return;
    handle_drop(p->handle);
    for (i = 0; i < p->ntypes; i++) handle_drop(p->types[i].handle);
    proto_free(p);
}

static sp_proto *check_proto(lua_State *L, int arg, const char *message)
{
    sp_proto *p = NULL;
    if (lua_type(L, arg) == LUA_TLIGHTUSERDATA) {
        uintptr_t h = (uintptr_t)lua_touserdata(L, arg);
        pthread_mutex_lock(&registry_lock);
        p = (sp_proto *)handle_find(h, H_PROTO);
        pthread_mutex_unlock(&registry_lock);
    }
    if (p == NULL) luaL_argerror(L, arg, message);
    return p;
}

/* The type at arg; NULL for nil or the marker (the NULL light userdata). */
static const sp_type *check_type(lua_State *L, int arg)
{
    const sp_type *t = NULL;
    int lt = lua_type(L, arg);
    if (lt == LUA_TNIL || lt == LUA_TNONE) return NULL;
    if (lt == LUA_TLIGHTUSERDATA) {
        uintptr_t h = (uintptr_t)lua_touserdata(L, arg);
        if (h == 0) return NULL;
        pthread_mutex_lock(&registry_lock);
        t = (const sp_type *)handle_find(h, H_TYPE);
        pthread_mutex_unlock(&registry_lock);
    }
    if (t == NULL) luaL_argerror(L, arg, "Need a sproto_type object");
    return t;
}

/* ---- reading messages ---- */

static uint32_t read_u16(const uint8_t *p) { return (uint32_t)p[0] | (uint32_t)p[1] << 8; }
static uint32_t read_u32(const uint8_t *p)
{
    return (uint32_t)p[0] | (uint32_t)p[1] << 8 | (uint32_t)p[2] << 16 | (uint32_t)p[3] << 24;
}
static uint64_t read_u64(const uint8_t *p) { return (uint64_t)read_u32(p) | (uint64_t)read_u32(p + 4) << 32; }

/* Walks the fields of one message. */
typedef struct {
    const uint8_t *data;
    size_t size;
    uint32_t n, i;         /* slots, next slot */
    size_t pos;            /* next chunk */
    int64_t counter;       /* tag of the next slot */
} msg_reader;

/* A field: tag, and either an inline value (>= 0) or the chunk (value -1). */
typedef struct {
    int64_t tag;
    int value;
    const uint8_t *chunk;
    size_t len;
} msg_field;

static int msg_open(msg_reader *r, const uint8_t *data, size_t size)
{
    if (size < 2) return 0;
    r->data = data;
    r->size = size;
    r->n = read_u16(data);
    r->i = 0;
    r->pos = 2 + 2 * (size_t)r->n;
    r->counter = 0;
    return r->pos <= size;
}

/* 1 with the next field in *f, 0 at the end, -1 for a chunk past the end. */
static int msg_next(msg_reader *r, msg_field *f)
{
    while (r->i < r->n) {
        uint32_t s = read_u16(r->data + 2 + 2 * (size_t)r->i++);
        if (s & 1) {
            r->counter += (s + 1) / 2;
            continue;
        }
        f->tag = r->counter++;
        if (s != 0) {
            f->value = (int)(s / 2) - 1;
            f->chunk = NULL;
            f->len = 0;
            return 1;
        }
        if (r->size - r->pos < 4) return -1;
        f->len = read_u32(r->data + r->pos);
        r->pos += 4;
        if (f->len > r->size - r->pos) return -1;
        f->value = -1;
        f->chunk = r->data + r->pos;
        r->pos += f->len;
        return 1;
    }
    return 0;
}

/* Walks the elements of an array of chunks. 1 with the next one, 0 at the end, -1 when they do not tile it. */
static int chunk_next(const uint8_t *data, size_t size, size_t *pos, const uint8_t **chunk, size_t *len)
{
    if (*pos == size) return 0;
    if (size - *pos < 4) return -1;
    *len = read_u32(data + *pos);
    *pos += 4;
    if (*len > size - *pos) return -1;
    *chunk = data + *pos;
    *pos += *len;
    return 1;
}

/* ---- loading a schema ---- */

typedef struct {
    sp_proto *p;
    const char *error;
} loader;

static void *load_alloc(loader *ld, size_t size)
{
    sp_block *b = (sp_block *)calloc(1, sizeof(sp_block) + size + 8);
    if (b == NULL) return NULL;
    b->next = ld->p->blocks;
    ld->p->blocks = b;
    return (void *)((char *)b + sizeof(sp_block) + (8 - sizeof(sp_block) % 8) % 8);
}

static int fail(loader *ld, const char *why)
{
    if (ld->error == NULL) ld->error = why;
    return 0;
}

static const char *load_name(loader *ld, const msg_field *f)
{
    char *s;
    if (f->value >= 0) return fail(ld, "a name is not a string"), NULL;
    if (f->len == 0 || memchr(f->chunk, 0, f->len) != NULL) return fail(ld, "a name is empty or holds a zero byte"), NULL;
    s = (char *)load_alloc(ld, f->len + 1);
    if (s == NULL) return fail(ld, "not enough memory"), NULL;
    memcpy(s, f->chunk, f->len);
    s[f->len] = '\0';
    return s;
}

static int count_chunks(const uint8_t *data, size_t size, int *count)
{
    size_t pos = 0, len;
    const uint8_t *chunk;
    int r;
    *count = 0;
    while ((r = chunk_next(data, size, &pos, &chunk, &len)) > 0) (*count)++;
    return r == 0;
}

static int load_field(loader *ld, sp_field *fd, const uint8_t *data, size_t size)
{
    msg_reader r;
    msg_field f;
    int k, builtin = -1, type = -1, has_tag = 0;
    fd->name = NULL;
    fd->key = -1;
    fd->typeindex = -1;
    if (!msg_open(&r, data, size)) return fail(ld, "a field is not a message");
    while ((k = msg_next(&r, &f)) > 0) {
        if (f.tag > 6) return fail(ld, "a field has an unknown slot");
        if (f.tag == 0) {
            if ((fd->name = load_name(ld, &f)) == NULL) return 0;
            continue;
        }
        if (f.value < 0) return fail(ld, "a field's number or flag is not inline");
        switch (f.tag) {
        case 1: builtin = f.value; break;
        case 2: type = f.value; break;
        case 3: fd->tag = f.value; has_tag = 1; break;
        case 4: fd->array = f.value != 0; break;
        case 5: fd->key = f.value; break;
        case 6: fd->map = f.value != 0; break;
        }
    }
    if (k < 0 || r.pos != size) return fail(ld, "a field is not a message");
    if (fd->name == NULL) return fail(ld, "a field has no name");
    if (!has_tag) return fail(ld, "a field has no tag");
    if (builtin < 0 && type < 0) return fail(ld, "a field has neither builtin nor type");
    if (builtin > 3) return fail(ld, "a field has an unknown builtin");
    switch (builtin) {
    case -1:
        fd->kind = SP_STRUCT;
        if (type >= ld->p->ntypes) return fail(ld, "a field's type index is out of range");
        fd->typeindex = type;
        break;
    case 0:
        fd->kind = SP_INTEGER;
        if (type >= 0) {
            int i;
            if (type > 9) return fail(ld, "a fixed-point precision is over 9");
            fd->fixed = 1;
            fd->precision = type;
            fd->scale = 1;
            for (i = 0; i < type; i++) fd->scale *= 10;
        }
        break;
    case 1:
    case 3:
        if (type >= 0) return fail(ld, "a boolean or double field has a type index");
        fd->kind = builtin == 1 ? SP_BOOLEAN : SP_DOUBLE;
        break;
    case 2:
        if (type >= 0 && type != 1) return fail(ld, "a string field has a type index other than binary");
        fd->kind = SP_STRING;
        fd->binary = type == 1;
        break;
    }
    if ((fd->map || fd->key >= 0) && (!fd->array || fd->kind != SP_STRUCT))
        return fail(ld, "a map or main index is not on an array of structs");
    return 1;
}

static int load_type(loader *ld, sp_type *t, const uint8_t *data, size_t size)
{
    msg_reader r;
    msg_field f;
    const uint8_t *fields = NULL;
    size_t fields_len = 0, pos = 0, len;
    const uint8_t *chunk;
    int k, i, prev = -1;
    if (!msg_open(&r, data, size)) return fail(ld, "a type is not a message");
    while ((k = msg_next(&r, &f)) > 0) {
        if (f.tag == 0) {
            if ((t->name = load_name(ld, &f)) == NULL) return 0;
        } else if (f.tag == 1 && f.value < 0) {
            fields = f.chunk;
            fields_len = f.len;
        } else {
            return fail(ld, "a type has an unknown slot");
        }
    }
    if (k < 0 || r.pos != size) return fail(ld, "a type is not a message");
    if (t->name == NULL) return fail(ld, "a type has no name");
    if (fields != NULL && !count_chunks(fields, fields_len, &t->n)) return fail(ld, "a type's fields do not tile their array");
    if (t->n > 0 && (t->f = (sp_field *)load_alloc(ld, (size_t)t->n * sizeof(sp_field))) == NULL) return fail(ld, "not enough memory");
    t->base = -1;
    t->maxslots = 0;
    for (i = 0; chunk_next(fields, fields_len, &pos, &chunk, &len) > 0; i++) {
        if (!load_field(ld, &t->f[i], chunk, len)) return 0;
        if (t->f[i].tag <= prev) return fail(ld, "a type's field tags are not strictly ascending");
        t->maxslots += t->f[i].tag == prev + 1 ? 1 : 2;
        prev = t->f[i].tag;
    }
    if (t->n > 0 && t->f[t->n - 1].tag - t->f[0].tag == t->n - 1) t->base = t->f[0].tag;
    return 1;
}

static int load_protocol(loader *ld, sp_protocol *pr, const uint8_t *data, size_t size)
{
    msg_reader r;
    msg_field f;
    int k, has_tag = 0;
    pr->request = pr->response = -1;
    if (!msg_open(&r, data, size)) return fail(ld, "a protocol is not a message");
    while ((k = msg_next(&r, &f)) > 0) {
        if (f.tag > 4) return fail(ld, "a protocol has an unknown slot");
        if (f.tag == 0) {
            if ((pr->name = load_name(ld, &f)) == NULL) return 0;
            continue;
        }
        if (f.value < 0) return fail(ld, "a protocol's number or flag is not inline");
        switch (f.tag) {
        case 1: pr->tag = f.value; has_tag = 1; break;
        case 2: pr->request = f.value; break;
        case 3: pr->response = f.value; break;
        case 4: pr->confirm = f.value != 0; break;
        }
    }
    if (k < 0 || r.pos != size) return fail(ld, "a protocol is not a message");
    if (pr->name == NULL) return fail(ld, "a protocol has no name");
    if (!has_tag) return fail(ld, "a protocol has no tag");
    if (pr->request >= ld->p->ntypes || pr->response >= ld->p->ntypes) return fail(ld, "a protocol's type index is out of range");
    return 1;
}

static int load_group(loader *ld, const uint8_t *data, size_t size)
{
    msg_reader r;
    msg_field f;
    const uint8_t *types = NULL, *protocols = NULL, *chunk;
    size_t types_len = 0, protocols_len = 0, pos, len;
    int k, i, j;
    sp_proto *p = ld->p;
    if (!msg_open(&r, data, size)) return fail(ld, "the schema is not a message");
    if (r.n > 2) return fail(ld, "the schema has more than two slots");
    while ((k = msg_next(&r, &f)) > 0) {
        if (f.tag > 1 || f.value >= 0) return fail(ld, "the schema has a slot other than the types and protocols arrays");
        if (f.tag == 0) { types = f.chunk; types_len = f.len; }
        else { protocols = f.chunk; protocols_len = f.len; }
    }
    if (k < 0) return fail(ld, "the schema is not a message");
    if (types != NULL && !count_chunks(types, types_len, &p->ntypes)) return fail(ld, "the types do not tile their array");
    if (protocols != NULL && !count_chunks(protocols, protocols_len, &p->nprotocols)) return fail(ld, "the protocols do not tile their array");
    if (p->ntypes > 0 && (p->types = (sp_type *)load_alloc(ld, (size_t)p->ntypes * sizeof(sp_type))) == NULL) return fail(ld, "not enough memory");
    if (p->nprotocols > 0 && (p->protocols = (sp_protocol *)load_alloc(ld, (size_t)p->nprotocols * sizeof(sp_protocol))) == NULL) return fail(ld, "not enough memory");
    pos = 0;
    for (i = 0; chunk_next(types, types_len, &pos, &chunk, &len) > 0; i++)
        if (!load_type(ld, &p->types[i], chunk, len)) return 0;
    pos = 0;
    for (i = 0; chunk_next(protocols, protocols_len, &pos, &chunk, &len) > 0; i++)
        if (!load_protocol(ld, &p->protocols[i], chunk, len)) return 0;
    for (i = 0; i < p->ntypes; i++) {
        for (j = 0; j < p->types[i].n; j++) {
            sp_field *fd = &p->types[i].f[j];
            if (fd->kind != SP_STRUCT) continue;
            fd->st = &p->types[fd->typeindex];
            if (fd->map && fd->st->n < 2) return fail(ld, "a map's struct has fewer than two fields");
        }
    }
    return 1;
}

/* ---- functions ---- */

static int l_newproto(lua_State *L)
{
    size_t size;
    const uint8_t *data = (const uint8_t *)luaL_checklstring(L, 1, &size);
    loader ld;
    int i, ok;
    sp_proto *p = (sp_proto *)calloc(1, sizeof *p);
    if (p == NULL) {
        lua_pushnil(L);
        lua_pushliteral(L, "not enough memory");
        return 2;
    }
    ld.p = p;
    ld.error = NULL;
    ok = load_group(&ld, data, size);
    if (ok) {
        pthread_mutex_lock(&registry_lock);
        p->refs = 1;
        p->owned = 1;
        ok = (p->handle = handle_new(H_PROTO, p)) != 0;
        for (i = 0; ok && i < p->ntypes; i++) ok = (p->types[i].handle = handle_new(H_TYPE, &p->types[i])) != 0;
        if (!ok) {
            handle_drop(p->handle);
            for (i = 0; i < p->ntypes; i++) handle_drop(p->types[i].handle);
            ld.error = "not enough memory";
        }
        pthread_mutex_unlock(&registry_lock);
    }
    if (!ok) {
        proto_free(p);
        lua_pushnil(L);
        lua_pushstring(L, ld.error);
        return 2;
    }
    lua_pushlightuserdata(L, (void *)p->handle);
    return 1;
}

static int l_deleteproto(lua_State *L)
{
    uintptr_t h = lua_type(L, 1) == LUA_TLIGHTUSERDATA ? (uintptr_t)lua_touserdata(L, 1) : 0;
    sp_proto *p;
    pthread_mutex_lock(&registry_lock);
    p = (sp_proto *)handle_find(h, H_PROTO);
    if (p != NULL) {
        if (p->owned) {
            p->owned = 0;
            proto_release(p);
        }
    } else if (!handle_was_proto(h)) {
        pthread_mutex_unlock(&registry_lock);
        return luaL_argerror(L, 1, "Need a sproto object");
    }
    pthread_mutex_unlock(&registry_lock);
    return 0;
}

static void push_type(lua_State *L, const sp_proto *p, int index)
{
    if (index < 0) lua_pushnil(L);
    else lua_pushlightuserdata(L, (void *)p->types[index].handle);
}

static int l_querytype(lua_State *L)
{
    sp_proto *p = check_proto(L, 1, "Need a sproto object");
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
    sp_proto *p = check_proto(L, 1, "Need a sproto_type object");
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

/* ---- encoding ---- */

typedef struct {
    uint8_t *b;
    size_t cap;
} sp_buffer;

/* The calling thread's buffer for messages and packed streams; reentrant encodes (from a
 * metamethod) take their own. */
static __thread sp_buffer tls_buffer;
static __thread int tls_busy;
/* pack and unpack run no Lua code while they fill theirs, so one per thread serves them. */
static __thread sp_buffer tls_pack_buffer;

typedef struct {
    lua_State *L;
    sp_buffer *buf;
    size_t len;
} encoder;

static int too_large(lua_State *L, int level)
{
    luaL_where(L, level);
    lua_pushfstring(L, "object is too large (>%d)", SP_MAX_SIZE);
    lua_concat(L, 2);
    return lua_error(L);
}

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

static int buffer_reserve(lua_State *L, sp_buffer *buf, size_t need, int level)
{
    size_t cap;
    uint8_t *b;
    if (need <= buf->cap) return 1;
    if (need > SP_MAX_SIZE + 16) too_large(L, level);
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

static uint8_t *enc_grow(encoder *e, size_t n)
{
    if (e->len + n > SP_MAX_SIZE) too_large(e->L, 2);
    if (e->len + n > e->buf->cap) buffer_reserve(e->L, e->buf, e->len + n, 2);
    return e->buf->b + e->len;
}

static void put_u16(uint8_t *p, uint32_t v) { p[0] = (uint8_t)v; p[1] = (uint8_t)(v >> 8); }
static void put_u32(uint8_t *p, uint32_t v)
{
    p[0] = (uint8_t)v; p[1] = (uint8_t)(v >> 8); p[2] = (uint8_t)(v >> 16); p[3] = (uint8_t)(v >> 24);
}
static void put_u64(uint8_t *p, uint64_t v) { put_u32(p, (uint32_t)v); put_u32(p + 4, (uint32_t)(v >> 32)); }

/* Starts a chunk: its length is patched by chunk_end. */
static size_t chunk_begin(encoder *e)
{
    enc_grow(e, 4);
    e->len += 4;
    return e->len;
}

static void chunk_end(encoder *e, size_t start)
{
    put_u32(e->buf->b + start - 4, (uint32_t)(e->len - start));
}

static int fits32(lua_Integer v) { return v >= INT32_MIN && v <= INT32_MAX; }

static void enc_int_chunk(encoder *e, lua_Integer v)
{
    uint8_t *p;
    if (fits32(v)) {
        p = enc_grow(e, 8);
        put_u32(p, 4);
        put_u32(p + 4, (uint32_t)(int32_t)v);
        e->len += 8;
    } else {
        p = enc_grow(e, 12);
        put_u32(p, 8);
        put_u64(p + 4, (uint64_t)v);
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
        put_u32(p, 8);
        put_u64(p + 4, bits);
        e->len += 12;
        return 0;
    }
    case SP_STRING: {
        size_t n;
        const char *s;
        uint8_t *p;
        if (lua_type(L, idx) != LUA_TSTRING) type_error(e, st, f, 0, idx, "a string");
        s = lua_tolstring(L, idx, &n);
        if (n > SP_MAX_SIZE) too_large(L, 2);
        p = enc_grow(e, 4 + n);
        put_u32(p, (uint32_t)n);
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
            put_u64(enc_grow(e, 8), (uint64_t)v);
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
            put_u64(enc_grow(e, 8), bits);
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
            if (n > SP_MAX_SIZE) too_large(L, 2);
            p = enc_grow(e, 4 + n);
            put_u32(p, (uint32_t)n);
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
        if (f->tag > counter) put_u16(h + 2 * slots++, (uint32_t)(2 * (f->tag - counter) - 1));
        put_u16(h + 2 * slots++, slot);
        counter = f->tag + 1;
    }
    h = e->buf->b + header;
    put_u16(h, slots);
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

static int l_encode(lua_State *L)
{
    const sp_type *st = check_type(L, 1);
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

/* ---- decoding ---- */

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

/* The bytes of argument arg: a string, or a userdata with its size in the next argument. */
static const uint8_t *check_data(lua_State *L, int arg, size_t *size, int *used_args)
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

static int l_decode(lua_State *L)
{
    const sp_type *st = check_type(L, 1);
    size_t size, used;
    int used_args, out, top = lua_gettop(L);
    const uint8_t *data;
    if (st == NULL) return 0;
    data = check_data(L, 2, &size, &used_args);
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

/* ---- 0-packing ---- */

static int l_pack(lua_State *L)
{
    size_t n, words, i, out = 0, run_at = 0;
    int used_args, run = -1; /* words in the current run, -1 none */
    const uint8_t *src = check_data(L, 1, &n, &used_args);
    uint8_t *b;
    sp_buffer *buf = &tls_pack_buffer;
    size_t bound = n + 2 * ((n + 2047) / 2048) + 2;
    if (bound > SP_MAX_SIZE) too_large(L, 1);
    buffer_reserve(L, buf, bound + 16, 1);
    b = buf->b;
    words = (n + 7) / 8;
    for (i = 0; i < words; i++) {
        uint8_t w[8] = { 0, 0, 0, 0, 0, 0, 0, 0 };
        size_t take = n - i * 8 < 8 ? n - i * 8 : 8, k;
        int nonzero = 0, tag = 0;
        memcpy(w, src + i * 8, take);
        for (k = 0; k < 8; k++)
            if (w[k]) { nonzero++; tag |= 1 << k; }
        if (run >= 0 && nonzero >= 6 && run < 256) {
            memcpy(b + out, w, 8);
            out += 8;
            b[run_at] = (uint8_t)run++;
            continue;
        }
        run = -1;
        if (nonzero == 8) {
            b[out++] = 0xff;
            run_at = out++;
            b[run_at] = 0;
            memcpy(b + out, w, 8);
            out += 8;
            run = 1;
            continue;
        }
        b[out++] = (uint8_t)tag;
        for (k = 0; k < 8; k++)
            if (w[k]) b[out++] = w[k];
    }
    lua_pushlstring(L, (const char *)b, out);
    return 1;
}

static int invalid_stream(lua_State *L)
{
    return luaL_error(L, "Invalid unpack stream");
}

static int l_unpack(lua_State *L)
{
    size_t n, pos = 0, out = 0;
    int used_args;
    const uint8_t *src = check_data(L, 1, &n, &used_args);
    sp_buffer *buf = &tls_pack_buffer;
    while (pos < n) {
        uint32_t tag = src[pos++];
        if (tag == 0xff) {
            size_t bytes;
            if (pos >= n) invalid_stream(L);
            bytes = ((size_t)src[pos++] + 1) * 8;
            if (n - pos < bytes) invalid_stream(L);
            if (out + bytes > SP_MAX_SIZE) too_large(L, 1);
            buffer_reserve(L, buf, out + bytes, 1);
            memcpy(buf->b + out, src + pos, bytes);
            pos += bytes;
            out += bytes;
        } else {
            int k;
            if (out + 8 > SP_MAX_SIZE) too_large(L, 1);
            buffer_reserve(L, buf, out + 8, 1);
            for (k = 0; k < 8; k++) {
                if (tag & (1u << k)) {
                    if (pos >= n) invalid_stream(L);
                    buf->b[out + k] = src[pos++];
                } else {
                    buf->b[out + k] = 0;
                }
            }
            out += 8;
        }
    }
    lua_pushlstring(L, (const char *)buf->b, out);
    return 1;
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
    const sp_type *st = check_type(L, 1);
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
    sp_proto *p = lua_isnoneornil(L, 1) ? NULL : check_proto(L, 1, "Need a sproto object");
    int slot = check_slot(L, 2);
    sp_proto *old;
    pthread_mutex_lock(&registry_lock);
    old = saved[slot];
    if (p != NULL && handle_find(p->handle, H_PROTO) == p) p->refs++;
    else p = NULL;
    saved[slot] = p;
    if (old != NULL) proto_release(old);
    pthread_mutex_unlock(&registry_lock);
    return 0;
}

static int l_loadproto(lua_State *L)
{
    int slot = check_slot(L, 1);
    uintptr_t h = 0;
    pthread_mutex_lock(&registry_lock);
    if (saved[slot] != NULL) h = saved[slot]->handle;
    pthread_mutex_unlock(&registry_lock);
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
    sp_proto *p = check_proto(L, 1, "Need a sproto object");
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
    { "decode", l_decode },
    { "protocol", l_protocol },
    { "encode", l_encode },
    { "pack", l_pack },
    { "unpack", l_unpack },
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
