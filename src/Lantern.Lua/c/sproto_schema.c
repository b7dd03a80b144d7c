/* sproto.core's schema loader: a schema binary (a message of type group) into a proto's types and protocols. */
#include <stdlib.h>
#include <string.h>
#include "sproto.h"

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

const char *sp_load(sp_proto *p, const uint8_t *data, size_t size)
{
    loader ld;
    ld.p = p;
    ld.error = NULL;
    if (load_group(&ld, data, size)) return NULL;
    return ld.error != NULL ? ld.error : "the schema is not a message";
}
