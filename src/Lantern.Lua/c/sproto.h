/*
 * The parts of the "sproto.core" module (sproto*.c): the loaded schema's structures, the process-wide
 * handles, and reading the wire format, which the schema loader and the decoder share.
 *
 * Protos live outside any Lua state, so several states may share one. Scripts hold them, and their
 * types, as light userdata whose values are handles into a process-wide table, never pointers: a
 * stale, foreign or forged handle is refused with an error instead of being dereferenced. A handle
 * value is never given out twice (its upper half is a running counter).
 *
 * Every length read from input is checked against what is left before it is used; nesting is
 * bounded, so neither schemas nor messages can take the C stack or the reads out of bounds.
 */
#ifndef LANTERN_SPROTO_H
#define LANTERN_SPROTO_H

#include <pthread.h>
#include <stddef.h>
#include <stdint.h>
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

/* ---- handles (sproto_handles.c) ---- */

#define H_PROTO 0
#define H_TYPE 1

extern pthread_mutex_t sp_registry_lock;
extern sp_proto *sp_saved[SP_SLOTS];

/* With the lock held: */
uintptr_t sp_handle_new(int kind, void *object);
void *sp_handle_find(uintptr_t h, int kind);
void sp_handle_drop(uintptr_t h);
int sp_handle_was_proto(uintptr_t h);
void sp_proto_release(sp_proto *p);

void sp_proto_free(sp_proto *p);
sp_proto *sp_check_proto(lua_State *L, int arg, const char *message);
const sp_type *sp_check_type(lua_State *L, int arg);

/* ---- schema binaries (sproto_schema.c) ---- */

/* Fills p from a schema binary; NULL when it loaded, else why not. */
const char *sp_load(sp_proto *p, const uint8_t *data, size_t size);

/* ---- bytes (sproto_bytes.c) ---- */

typedef struct {
    uint8_t *b;
    size_t cap;
} sp_buffer;

int sp_too_large(lua_State *L, int level);
int sp_buffer_reserve(lua_State *L, sp_buffer *buf, size_t need, int level);
const uint8_t *sp_check_data(lua_State *L, int arg, size_t *size, int *used_args);

static inline void sp_put_u16(uint8_t *p, uint32_t v) { p[0] = (uint8_t)v; p[1] = (uint8_t)(v >> 8); }
static inline void sp_put_u32(uint8_t *p, uint32_t v)
{
    p[0] = (uint8_t)v; p[1] = (uint8_t)(v >> 8); p[2] = (uint8_t)(v >> 16); p[3] = (uint8_t)(v >> 24);
}
static inline void sp_put_u64(uint8_t *p, uint64_t v) { sp_put_u32(p, (uint32_t)v); sp_put_u32(p + 4, (uint32_t)(v >> 32)); }

/* ---- the functions of the parts (sproto_encode.c, sproto_decode.c, sproto_pack.c) ---- */

int sp_encode(lua_State *L);
int sp_decode(lua_State *L);
int sp_pack(lua_State *L);
int sp_unpack(lua_State *L);

/* ---- reading messages ---- */

static inline uint32_t read_u16(const uint8_t *p) { return (uint32_t)p[0] | (uint32_t)p[1] << 8; }
static inline uint32_t read_u32(const uint8_t *p)
{
    return (uint32_t)p[0] | (uint32_t)p[1] << 8 | (uint32_t)p[2] << 16 | (uint32_t)p[3] << 24;
}
static inline uint64_t read_u64(const uint8_t *p) { return (uint64_t)read_u32(p) | (uint64_t)read_u32(p + 4) << 32; }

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

static inline int msg_open(msg_reader *r, const uint8_t *data, size_t size)
{
    r->data = data;
    r->size = size;
    r->n = 0;
    r->i = 0;
    r->pos = 0;
    r->counter = 0;
    if (size < 2) return 0;
    r->n = read_u16(data);
    r->pos = 2 + 2 * (size_t)r->n;
    return r->pos <= size;
}

/* 1 with the next field in *f, 0 at the end, -1 for a chunk past the end. */
static inline int msg_next(msg_reader *r, msg_field *f)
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
static inline int chunk_next(const uint8_t *data, size_t size, size_t *pos, const uint8_t **chunk, size_t *len)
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

#endif
