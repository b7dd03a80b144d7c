/* sproto.core's 0-packing: each 8-byte word as a bit mask of its nonzero bytes and those bytes; runs of full words raw. */
#include <string.h>
#include "sproto.h"

/* pack and unpack run no Lua code while they fill theirs, so one per thread serves them. */
static __thread sp_buffer tls_pack_buffer;

int sp_pack(lua_State *L)
{
    size_t n, words, i, out = 0, run_at = 0;
    int used_args, run = -1; /* words in the current run, -1 none */
    const uint8_t *src = sp_check_data(L, 1, &n, &used_args);
    uint8_t *b;
    sp_buffer *buf = &tls_pack_buffer;
    size_t bound = n + 2 * ((n + 2047) / 2048) + 2;
    if (bound > SP_MAX_SIZE) sp_too_large(L, 1);
    sp_buffer_reserve(L, buf, bound + 16, 1);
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

int sp_unpack(lua_State *L)
{
    size_t n, pos = 0, out = 0;
    int used_args;
    const uint8_t *src = sp_check_data(L, 1, &n, &used_args);
    sp_buffer *buf = &tls_pack_buffer;
    while (pos < n) {
        uint32_t tag = src[pos++];
        if (tag == 0xff) {
            size_t bytes;
            if (pos >= n) invalid_stream(L);
            bytes = ((size_t)src[pos++] + 1) * 8;
            if (n - pos < bytes) invalid_stream(L);
            if (out + bytes > SP_MAX_SIZE) sp_too_large(L, 1);
            sp_buffer_reserve(L, buf, out + bytes, 1);
            memcpy(buf->b + out, src + pos, bytes);
            pos += bytes;
            out += bytes;
        } else {
            int k;
            if (out + 8 > SP_MAX_SIZE) sp_too_large(L, 1);
            sp_buffer_reserve(L, buf, out + 8, 1);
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
