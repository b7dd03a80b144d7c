/*
 * Turns parsed schema types and protocols into nested binary messages. Compile first fixes the
 * number of each type, because fields and protocols refer to types by number, then builds one
 * message per type and per protocol and wraps both lists in a group message. FieldElement encodes
 * a field and uses Resolve to find the type it names. Each message has its own SprotoWriter, which
 * collects slots and chunks separately and joins them in ToArray.
 */
using System.Text;

namespace Lantern.Tools.Sproto;

/// <summary>
/// Compiles sproto schema text to the schema binary that sproto.core's newproto loads: a message of
/// type group (types and protocols), itself in the sproto wire format. Types are numbered by their
/// full names sorted byte-wise; fields and protocols are written in ascending tag order.
/// </summary>
public static class SprotoCompiler
{
    /// <summary>
    /// The position is the number written for the type: integer 0, boolean 1, string 2, double 3.
    /// Reordering changes the output format.
    /// </summary>
    static readonly string[] BUILTINS = { "integer", "boolean", "string", "double" };

    /// <summary>The schema binary of <paramref name="text"/>; <paramref name="file"/> names it in errors.</summary>
    public static byte[] Compile(string file, string text)
    {
        var schema = SprotoParser.Parse(file, text);
        // Types "B", "A.C" and "A" get A = 0, A.C = 1, B = 2. Names must be unique, as the
        // dictionaries below throw on a duplicate key.
        var order = schema.types.Select(t => t.name).Order(StringComparer.Ordinal).ToList();
        var index = order.Select((name, i) => (name, i)).ToDictionary(p => p.name, p => p.i, StringComparer.Ordinal);
        var byName = schema.types.ToDictionary(t => t.name, StringComparer.Ordinal);

        var types = new List<byte[]>();
        foreach (var name in order)
        {
            var type = byName[name];
            var fields = type.fields.OrderBy(f => f.tag).Select(f => FieldElement(file, f, byName, index)).ToList();
            var w = new SprotoWriter();
            w.Chunk(0, Encoding.UTF8.GetBytes(type.name));
            if (fields.Count > 0) w.Chunk(1, SprotoWriter.Array(fields));
            types.Add(w.ToArray());
        }

        var protocols = new List<byte[]>();
        foreach (var p in schema.protocols.OrderBy(p => p.tag))
        {
            var w = new SprotoWriter();
            w.Chunk(0, Encoding.UTF8.GetBytes(p.name));
            w.Inline(1, p.tag);
            // an absent request or response is a skip slot of its own, as schema readers expect
            if (p.request != null) w.Inline(2, TypeIndex(file, p.requestLine, p.request, p.name, index));
            else w.Skip();
            if (p.response != null) w.Inline(3, TypeIndex(file, p.responseLine, p.response, p.name, index));
            else w.Skip();
            if (p.confirm) w.Inline(4, 1);
            protocols.Add(w.ToArray());
        }

        var group = new SprotoWriter();
        if (types.Count > 0) group.Chunk(0, SprotoWriter.Array(types));
        if (protocols.Count > 0) group.Chunk(1, SprotoWriter.Array(protocols));
        return group.ToArray();
    }

    /// <summary>
    /// Looks the name up as a full name, without the outward search that field types get from
    /// Resolve.
    /// </summary>
    static int TypeIndex(string file, int line, string name, string protocol, Dictionary<string, int> index)
    {
        if (!index.TryGetValue(name, out int i)) throw new SprotoSchemaException(file, line, $"protocol {protocol}: type {name} is not defined");
        return i;
    }

    /// <summary>The type a reference inside <paramref name="owner"/> names: P.R, then outward, then R at the top level.</summary>
    static string Resolve(string owner, string reference, Dictionary<string, SprotoType> byName)
    {
        // For owner "A.B" and reference "C" this tries A.B.C, then A.C, then plain C, so the
        // innermost definition wins. Null means none matched.
        var scope = owner;
        while (scope != null)
        {
            var candidate = scope + "." + reference;
            if (byName.ContainsKey(candidate)) return candidate;
            int dot = scope.LastIndexOf('.');
            scope = dot < 0 ? null : scope[..dot];
        }
        return byName.ContainsKey(reference) ? reference : null;
    }

    static byte[] FieldElement(string file, SprotoField f, Dictionary<string, SprotoType> byName, Dictionary<string, int> index)
    {
        var w = new SprotoWriter();
        w.Chunk(0, Encoding.UTF8.GetBytes(f.name));
        // "binary" shares number 2 with string and is told apart by the extra value at tag 2.
        // Built-in names are tested first, so they win over a schema type of the same name.
        int builtin = f.typeName == "binary" ? 2 : Array.IndexOf(BUILTINS, f.typeName);
        SprotoType target = null;
        if (builtin >= 0)
        {
            w.Inline(1, builtin);
            if (f.typeName == "binary") w.Inline(2, 1);
            else if (f.precision >= 0) w.Inline(2, f.precision);
            if (f.key != null) throw new SprotoSchemaException(file, f.line, $"field {f.name}: a key needs an array of structs, not of {f.typeName}");
        }
        else
        {
            var full = Resolve(f.owner, f.typeName, byName);
            if (full is null) throw new SprotoSchemaException(file, f.line, $"field {f.name}: type {f.typeName} is not defined");
            target = byName[full];
            // Tag 2 holds the type number here, but binary's marker or the precision for a
            // built-in; a reader tells them apart by whether tag 1 is present.
            w.Inline(2, index[full]);
        }
        w.Inline(3, f.tag);
        if (f.array) w.Inline(4, 1);
        // The *T() form names no key: the lower-tagged of the two fields becomes the key, and tag
        // 6 marks the form. With field tags 0 and 1, tag 5 gets 0.
        if (target != null && f.key == "")
        {
            if (target.fields.Count != 2) throw new SprotoSchemaException(file, f.line, $"field {f.name}: *{f.typeName}() needs a type of exactly two fields");
            w.Inline(5, target.fields.Min(x => x.tag));
            w.Inline(6, 1);
        }
        else if (target != null && f.key != null)
        {
            var key = target.fields.FirstOrDefault(x => x.name == f.key);
            // "&&" binds tighter than "||": a key is refused if missing, an array, or neither in
            // BUILTINS nor "binary", which that table lacks.
            if (key is null || key.array || Array.IndexOf(BUILTINS, key.typeName) < 0 && key.typeName != "binary")
                throw new SprotoSchemaException(file, f.line, $"field {f.name}: {f.key} is not a built-in field of {target.name}");
            w.Inline(5, key.tag);
        }
        return w.ToArray();
    }
}

/// <summary>Writes one sproto message: fields in ascending tag order, inline numbers and chunks.</summary>
internal sealed class SprotoWriter
{
    readonly List<ushort> mSlots = new();
    readonly MemoryStream mChunks = new();
    /// <summary>
    /// The tag the next slot stands for if no gap is written. Calls must come in ascending tag
    /// order, since slots carry no tag of their own.
    /// </summary>
    int mCounter;

    void Slot(int tag, int value)
    {
        // A gap of n tags becomes one odd slot, 2n - 1. After tag 0 the counter is 1, so tag 3
        // leaves a gap of 2 and writes 3 first.
        if (tag > mCounter) mSlots.Add((ushort)(2 * (tag - mCounter) - 1));
        mSlots.Add((ushort)value);
        mCounter = tag + 1;
    }

    /// <summary>
    /// Gives an even, non-zero slot (0 becomes 2, 5 becomes 12), because 0 announces a chunk and
    /// odd values are gaps. The value must be 0 to 32766 to fit 16 bits.
    /// </summary>
    public void Inline(int tag, int value) => Slot(tag, (value + 1) * 2);

    /// <summary>One skip slot over the next tag.</summary>
    public void Skip()
    {
        mSlots.Add(1);
        mCounter++;
    }

    public void Chunk(int tag, byte[] bytes)
    {
        // The zero slot only says that a chunk exists; chunks are matched to such slots by order,
        // so both are appended together.
        Slot(tag, 0);
        WriteChunk(mChunks, bytes);
    }

    static void WriteChunk(Stream s, byte[] bytes)
    {
        Span<byte> len = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(len, (uint)bytes.Length);
        s.Write(len);
        s.Write(bytes);
    }

    /// <summary>An array of structs: each element a chunk.</summary>
    public static byte[] Array(IEnumerable<byte[]> elements)
    {
        var s = new MemoryStream();
        foreach (var e in elements) WriteChunk(s, e);
        return s.ToArray();
    }

    /// <summary>
    /// Writes the slot count, the slots, then the chunks, with 16-bit numbers low byte first. A
    /// lone Chunk(0, "ab") gives 01 00, 00 00, 02 00 00 00, 61 62.
    /// </summary>
    public byte[] ToArray()
    {
        var s = new MemoryStream();
        s.WriteByte((byte)mSlots.Count);
        s.WriteByte((byte)(mSlots.Count >> 8));
        foreach (var slot in mSlots)
        {
            s.WriteByte((byte)slot);
            s.WriteByte((byte)(slot >> 8));
        }
        // CopyTo starts at the current position, which is the end after writing, so the stream is
        // rewound first.
        mChunks.Position = 0;
        mChunks.CopyTo(s);
        return s.ToArray();
    }
}
