/*
 * The "struct" module: struct.pack(fmt, ...), struct.unpack(fmt, s [, pos]) and struct.size(fmt).
 * Format letters (docs/lua-scripting.md lists them with examples):
 *   >  big endian            <  little endian        =  native endian
 *   ![n] maximum alignment n (a power of 2; "!" alone: the machine's)
 *   x  one padding byte      b/B signed/unsigned char  h/H short   l/L long   T size_t
 *   i/I[n] signed/unsigned integer of n bytes (default: an int)
 *   f  float                 d  double
 *   s  zero-terminated string
 *   c[n] n characters; packing c0 takes the whole string, unpacking c0 takes the number read just
 *        before (integer or float, truncated) as length
 *   (space) ignored
 * Integers unpack as Lua integers, f and d as floats.
 */
#include <ctype.h>
#include <stddef.h>
#include <stdint.h>
#include <string.h>
#include <lua.h>
#include <lauxlib.h>

#define MAX_INT_SIZE 8

struct align_probe { char c; double d; };
#define DEFAULT_ALIGN (offsetof(struct align_probe, d))

typedef struct {
    int little;
    size_t align;
} header;

static int native_little(void)
{
    const int one = 1;
    return *(const char *)&one == 1;
}

static int is_digit(int c) { return c >= '0' && c <= '9'; }

static size_t read_number(const char **fmt, size_t def)
{
    size_t n;
    if (!is_digit(**fmt)) return def;
    n = 0;
    do {
        n = n * 10 + (size_t)(*((*fmt)++) - '0');
    } while (is_digit(**fmt) && n < 100000);
    return n;
}

static size_t int_size(lua_State *L, const char **fmt)
{
    size_t n = read_number(fmt, sizeof(int));
    if (n < 1 || n > MAX_INT_SIZE)
        luaL_error(L, "integer size %d out of limits [1,%d]", (int)n, MAX_INT_SIZE);
    return n;
}

/* Size of the option; 0 for the variable-size ones (s, c0). */
static size_t option_size(lua_State *L, char opt, const char **fmt)
{
    switch (opt) {
    case 'B': case 'b': return 1;
    case 'H': case 'h': return sizeof(short);
    case 'L': case 'l': return sizeof(long);
    case 'T': return sizeof(size_t);
    case 'f': return sizeof(float);
    case 'd': return sizeof(double);
    case 'x': return 1;
    case 'c': return read_number(fmt, 1);
    case 'i': case 'I': return int_size(L, fmt);
    default: return 0;
    }
}

static size_t padding(size_t len, const header *h, char opt, size_t size)
{
    if (size == 0 || opt == 'c') return 0;
    if (size > h->align) size = h->align;
    return (size - (len & (size - 1))) & (size - 1);
}

/* Handles the control letters; returns 1 when opt was one. */
static int control(lua_State *L, char opt, const char **fmt, header *h)
{
    switch (opt) {
    case ' ': return 1;
    case '>': h->little = 0; return 1;
    case '<': h->little = 1; return 1;
    case '=': h->little = native_little(); return 1;
    case '!': {
        size_t a = read_number(fmt, DEFAULT_ALIGN);
        if (a == 0 || (a & (a - 1)) != 0)
            luaL_error(L, "alignment %d is not a power of 2", (int)a);
        h->align = a;
        return 1;
    }
    default: return 0;
    }
}

static void put_integer(luaL_Buffer *b, uint64_t v, int little, size_t size)
{
    char buff[MAX_INT_SIZE];
    size_t i;
    for (i = 0; i < size; i++) {
        buff[little ? i : size - 1 - i] = (char)(v & 0xff);
        v >>= 8;
    }
    luaL_addlstring(b, buff, size);
}

static uint64_t get_integer(const char *p, int little, int is_signed, size_t size)
{
    uint64_t v = 0;
    size_t i;
    for (i = 0; i < size; i++) {
        unsigned char byte = (unsigned char)p[little ? size - 1 - i : i];
        v = (v << 8) | byte;
    }
    if (is_signed && size < 8) {
        uint64_t sign = (uint64_t)1 << (size * 8 - 1);
        v = (v ^ sign) - sign;
    }
    return v;
}

static void swap_if_needed(char *p, size_t size, int little)
{
    size_t i;
    if (little == native_little()) return;
    for (i = 0; i < size / 2; i++) {
        char t = p[i];
        p[i] = p[size - 1 - i];
        p[size - 1 - i] = t;
    }
}

static lua_Integer check_integer(lua_State *L, int arg)
{
    if (lua_isinteger(L, arg)) return lua_tointeger(L, arg);
    return (lua_Integer)luaL_checknumber(L, arg);
}

static int struct_pack(lua_State *L)
{
    luaL_Buffer b;
    const char *fmt = luaL_checkstring(L, 1);
    header h = { native_little(), 1 };
    int arg = 2;
    size_t total = 0;
    lua_pushnil(L); /* keeps the buffer's stack slot above the arguments */
    luaL_buffinit(L, &b);
    while (*fmt != '\0') {
        char opt = *fmt++;
        size_t size, pad;
        if (control(L, opt, &fmt, &h)) continue;
        size = option_size(L, opt, &fmt);
        pad = padding(total, &h, opt, size);
        total += pad;
        while (pad-- > 0) luaL_addchar(&b, '\0');
        switch (opt) {
        case 'b': case 'B': case 'h': case 'H':
        case 'l': case 'L': case 'T': case 'i': case 'I': {
            lua_Integer v = check_integer(L, arg++);
            put_integer(&b, (uint64_t)v, h.little, size);
            break;
        }
        case 'x':
            luaL_addchar(&b, '\0');
            break;
        case 'f': {
            float f = (float)luaL_checknumber(L, arg++);
            swap_if_needed((char *)&f, size, h.little);
            luaL_addlstring(&b, (char *)&f, size);
            break;
        }
        case 'd': {
            double d = luaL_checknumber(L, arg++);
            swap_if_needed((char *)&d, size, h.little);
            luaL_addlstring(&b, (char *)&d, size);
            break;
        }
        case 'c': case 's': {
            size_t len;
            const char *s = luaL_checklstring(L, arg, &len);
            if (opt == 'c') {
                if (size == 0) size = len;
                luaL_argcheck(L, len >= size, arg, "string too short");
                luaL_addlstring(&b, s, size);
            } else {
                luaL_argcheck(L, strlen(s) == len, arg, "string contains zeros");
                luaL_addlstring(&b, s, len);
                luaL_addchar(&b, '\0');
                size = len + 1;
            }
            arg++;
            break;
        }
        default:
            return luaL_error(L, "invalid format option '%c'", opt);
        }
        total += size;
    }
    luaL_pushresult(&b);
    return 1;
}

static int struct_unpack(lua_State *L)
{
    header h = { native_little(), 1 };
    const char *fmt = luaL_checkstring(L, 1);
    size_t len;
    const char *data = luaL_checklstring(L, 2, &len);
    lua_Integer start = luaL_optinteger(L, 3, 1);
    size_t pos;
    int results = 0;
    luaL_argcheck(L, start >= 1, 3, "offset must be 1 or greater");
    pos = (size_t)start - 1;
    while (*fmt != '\0') {
        char opt = *fmt++;
        size_t size;
        if (control(L, opt, &fmt, &h)) continue;
        size = option_size(L, opt, &fmt);
        pos += padding(pos, &h, opt, size);
        luaL_argcheck(L, pos <= len && size <= len - pos, 2, "data string too short");
        luaL_checkstack(L, 2, "too many results");
        switch (opt) {
        case 'b': case 'B': case 'h': case 'H':
        case 'l': case 'L': case 'T': case 'i': case 'I': {
            int is_signed = islower((unsigned char)opt);
            lua_pushinteger(L, (lua_Integer)get_integer(data + pos, h.little, is_signed, size));
            results++;
            break;
        }
        case 'x':
            break;
        case 'f': {
            float f;
            memcpy(&f, data + pos, size);
            swap_if_needed((char *)&f, size, h.little);
            lua_pushnumber(L, f);
            results++;
            break;
        }
        case 'd': {
            double d;
            memcpy(&d, data + pos, size);
            swap_if_needed((char *)&d, size, h.little);
            lua_pushnumber(L, d);
            results++;
            break;
        }
        case 'c':
            if (size == 0) {
                /* the length is whatever number was read just before ("d c0" gives a float),
                 * truncated toward zero */
                lua_Number n;
                if (results == 0 || !lua_isnumber(L, -1))
                    return luaL_error(L, "format 'c0' needs a previous size");
                n = lua_tonumber(L, -1);
                if (!(n >= 0))
                    return luaL_error(L, "format 'c0' needs a non-negative previous size");
                luaL_argcheck(L, n < (lua_Number)(len - pos) + 1, 2, "data string too short");
                size = (size_t)n;
                lua_pop(L, 1);
                results--;
            }
            lua_pushlstring(L, data + pos, size);
            results++;
            break;
        case 's': {
            const char *end = memchr(data + pos, '\0', len - pos);
            if (end == NULL) return luaL_error(L, "unfinished string in data");
            size = (size_t)(end - (data + pos)) + 1;
            lua_pushlstring(L, data + pos, size - 1);
            results++;
            break;
        }
        default:
            return luaL_error(L, "invalid format option '%c'", opt);
        }
        pos += size;
    }
    lua_pushinteger(L, (lua_Integer)pos + 1);
    return results + 1;
}

static int struct_size(lua_State *L)
{
    header h = { native_little(), 1 };
    const char *fmt = luaL_checkstring(L, 1);
    size_t pos = 0;
    while (*fmt != '\0') {
        char opt = *fmt++;
        size_t size;
        if (control(L, opt, &fmt, &h)) continue;
        size = option_size(L, opt, &fmt);
        if (opt == 's' || (opt == 'c' && size == 0))
            return luaL_argerror(L, 1, "options 'c0' and 's' have undefined sizes");
        if (size == 0)
            return luaL_error(L, "invalid format option '%c'", opt);
        pos += padding(pos, &h, opt, size);
        pos += size;
    }
    lua_pushinteger(L, (lua_Integer)pos);
    return 1;
}

static const luaL_Reg STRUCT_FUNCTIONS[] = {
    { "pack", struct_pack },
    { "unpack", struct_unpack },
    { "size", struct_size },
    { NULL, NULL }
};

int luaopen_lantern_struct(lua_State *L)
{
    luaL_newlib(L, STRUCT_FUNCTIONS);
    return 1;
}
