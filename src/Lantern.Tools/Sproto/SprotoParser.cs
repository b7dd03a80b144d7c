/*
 * Turns schema text into a SprotoSchema in two passes. The constructor lexes the whole text into
 * mTokens, then ParseSchema walks that list by recursive descent with mAt as the single cursor.
 * Nested types and inline request or response blocks land in the same flat type list under dotted
 * full names, which is where duplicates are caught. Type references are kept as written and not
 * looked up here. The first error throws SprotoSchemaException, so Parse returns a schema only for
 * text that was read to its end.
 */
using System.Globalization;
using System.Text;

namespace Lantern.Tools.Sproto;

/// <summary>A schema the compiler refuses: the file and line, and what is wrong there.</summary>
public sealed class SprotoSchemaException : Exception
{
    public SprotoSchemaException(string file, int line, string message) : base($"{file}:{line}: {message}") { }
}

/// <summary>
/// The sproto schema text language: type definitions (<c>.Name { fields and nested types }</c>) and
/// protocols (<c>name tag { request T  response T }</c>), <c>#</c> comments to the end of a line.
/// </summary>
internal sealed class SprotoParser
{
    enum Kind { Name, Number, Symbol, End }

    readonly record struct Token(Kind kind, string text, int line);

    readonly string mFile;
    /// <summary>
    /// Ends with one End token. Next is called directly only after a peek at another kind, and
    /// Expect throws on End, so parsing does not read past the list.
    /// </summary>
    readonly List<Token> mTokens = new();
    int mAt;
    readonly SprotoSchema mSchema = new();

    SprotoParser(string file, string text)
    {
        mFile = file;
        Lex(text);
    }

    public static SprotoSchema Parse(string file, string text)
    {
        var parser = new SprotoParser(file, text);
        parser.ParseSchema();
        return parser.mSchema;
    }

    SprotoSchemaException Error(int line, string message) => new(mFile, line, message);

    /// <summary>
    /// ASCII only, unlike char.IsLetter: an accented letter in a name is a syntax error.
    /// </summary>
    static bool NameStart(char c) => c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or '_';
    static bool NamePart(char c) => NameStart(c) || c is >= '0' and <= '9';

    void Lex(string text)
    {
        int line = 1, i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '\n') { line++; i++; continue; }
            if (c is ' ' or '\t' or '\r') { i++; continue; }
            // Stops on the newline and not after it, so that the branch above still counts the
            // line.
            if (c == '#')
            {
                while (i < text.Length && text[i] != '\n') i++;
                continue;
            }
            int start = i;
            if (NameStart(c))
            {
                // a dotted reference is one token: "Outer.Inner"; a dot after white space starts a type
                i++;
                while (i < text.Length && (NamePart(text[i]) || (text[i] == '.' && i + 1 < text.Length && NameStart(text[i + 1])))) i++;
                mTokens.Add(new Token(Kind.Name, text[start..i], line));
                continue;
            }
            if (c is >= '0' and <= '9')
            {
                while (i < text.Length && text[i] is >= '0' and <= '9') i++;
                // Without this check "12ab" would pass as the number 12 followed by the name ab.
                // The message quotes the digits and the first letter, here "12a".
                if (i < text.Length && NameStart(text[i])) throw Error(line, $"syntax error at \"{text[start..(i + 1)]}\"");
                mTokens.Add(new Token(Kind.Number, text[start..i], line));
                continue;
            }
            if (".{}:*()".IndexOf(c) >= 0)
            {
                mTokens.Add(new Token(Kind.Symbol, c.ToString(), line));
                i++;
                continue;
            }
            throw Error(line, $"syntax error at \"{c}\"");
        }
        // Carries the last line number, so an error about text that ends too early points there.
        mTokens.Add(new Token(Kind.End, "", line));
    }

    Token Peek => mTokens[mAt];

    Token Next() => mTokens[mAt++];

    static string Describe(Token t) => t.kind == Kind.End ? "the end of the file" : $"\"{t.text}\"";

    /// <summary>
    /// Consumes the token even when it does not fit, which is harmless because the throw ends the
    /// parse. A null symbol accepts any text of the given kind.
    /// </summary>
    Token Expect(Kind kind, string symbol, string what)
    {
        var t = Next();
        if (t.kind != kind || (symbol != null && t.text != symbol)) throw Error(t.line, $"syntax error: {what} expected, found {Describe(t)}");
        return t;
    }

    bool IsSymbol(string s) => Peek.kind == Kind.Symbol && Peek.text == s;

    static bool IsPlainName(string s) => s.IndexOf('.') < 0;

    int ParseTag()
    {
        var t = Expect(Kind.Number, null, "a tag");
        // The token holds digits only, so TryParse can fail only on overflow: 32767 and
        // 99999999999 get the same message. Zero is a valid tag, and a minus sign is already
        // refused by Lex.
        if (!int.TryParse(t.text, NumberStyles.None, CultureInfo.InvariantCulture, out int tag) || tag > 32766)
            throw Error(t.line, $"tag {t.text} is over 32766");
        return tag;
    }

    void ParseSchema()
    {
        while (Peek.kind != Kind.End)
        {
            if (IsSymbol(".")) ParseType(null);
            else if (Peek.kind == Kind.Name) ParseProtocol();
            else throw Error(Peek.line, $"syntax error: a type or a protocol expected, found {Describe(Peek)}");
        }
    }

    /// <summary>
    /// Takes the full name, so Inner and Outer.Inner can coexist. The type is listed before its
    /// members are parsed, which puts an outer type ahead of its nested ones.
    /// </summary>
    SprotoType DefineType(string name, int line)
    {
        if (mSchema.types.Any(t => t.name == name)) throw Error(line, $"type {name} is defined twice");
        var type = new SprotoType { name = name, line = line };
        mSchema.types.Add(type);
        return type;
    }

    void ParseType(string outer)
    {
        Expect(Kind.Symbol, ".", "\".\"");
        var name = Expect(Kind.Name, null, "a type name");
        if (!IsPlainName(name.text)) throw Error(name.line, $"syntax error: a type name cannot contain \".\" ({name.text})");
        // Inner inside Outer becomes "Outer.Inner", and a type inside that extends the path again;
        // outer is null only at the top level.
        var type = DefineType(outer is null ? name.text : outer + "." + name.text, name.line);
        Expect(Kind.Symbol, "{", "\"{\"");
        ParseMembers(type);
    }

    /// <summary>Fields and nested types up to the closing brace.</summary>
    void ParseMembers(SprotoType type)
    {
        // A missing brace cannot loop forever: at the end of the text ParseField expects a name,
        // finds End and throws.
        while (!IsSymbol("}"))
        {
            if (IsSymbol(".")) { ParseType(type.name); continue; }
            ParseField(type);
        }
        Next();
    }

    /// <summary>
    /// Reads one field: "items 3 : *Item(id)" gives tag 3, array true, typeName "Item" and key
    /// "id".
    /// </summary>
    void ParseField(SprotoType type)
    {
        var name = Expect(Kind.Name, null, "a field name");
        if (!IsPlainName(name.text)) throw Error(name.line, $"syntax error: a field name cannot contain \".\" ({name.text})");
        var field = new SprotoField { name = name.text, line = name.line, owner = type.name };
        field.tag = ParseTag();
        Expect(Kind.Symbol, ":", "\":\"");
        if (IsSymbol("*")) { Next(); field.array = true; }
        field.typeName = Expect(Kind.Name, null, "a type").text;
        if (IsSymbol("("))
        {
            Next();
            // Parentheses mean a precision after integer, even for an array of integers, and a key
            // after any other type. integer(0) stores 0, which stays distinct from the -1 of a
            // plain integer.
            if (field.typeName == "integer")
            {
                var p = Expect(Kind.Number, null, "a precision");
                if (!int.TryParse(p.text, NumberStyles.None, CultureInfo.InvariantCulture, out field.precision) || field.precision > 9)
                    throw Error(p.line, $"precision {p.text} of {field.name} is over 9");
            }
            else
            {
                if (!field.array) throw Error(name.line, $"field {field.name}: only an array takes a key");
                field.key = Peek.kind == Kind.Name ? Next().text : "";
            }
            Expect(Kind.Symbol, ")", "\")\"");
        }
        // Names and tags must be unique within their own type only; a nested type has its own
        // field list and may reuse both.
        if (type.fields.Any(f => f.name == field.name)) throw Error(name.line, $"field {field.name} is defined twice in {type.name}");
        if (type.fields.Any(f => f.tag == field.tag)) throw Error(name.line, $"tag {field.tag} is used twice in {type.name}");
        type.fields.Add(field);
    }

    void ParseProtocol()
    {
        var name = Expect(Kind.Name, null, "a protocol name");
        if (!IsPlainName(name.text)) throw Error(name.line, $"syntax error: a protocol name cannot contain \".\" ({name.text})");
        var protocol = new SprotoProtocol { name = name.text, line = name.line };
        protocol.tag = ParseTag();
        // Compared with protocols only, so a type and a protocol may share a name.
        if (mSchema.protocols.Any(p => p.name == protocol.name)) throw Error(name.line, $"protocol {protocol.name} is defined twice");
        if (mSchema.protocols.Any(p => p.tag == protocol.tag)) throw Error(name.line, $"protocol tag {protocol.tag} is used twice");
        Expect(Kind.Symbol, "{", "\"{\"");
        // Flags are needed because "request nil" leaves protocol.request null, just like no
        // request at all, and a second request would go unnoticed.
        bool sawRequest = false, sawResponse = false;
        while (!IsSymbol("}"))
        {
            var part = Expect(Kind.Name, null, "request or response");
            bool request = part.text == "request";
            if (!request && part.text != "response") throw Error(part.line, $"syntax error: request or response expected, found \"{part.text}\"");
            if (request ? sawRequest : sawResponse) throw Error(part.line, $"{part.text} is given twice in protocol {protocol.name}");
            if (request) sawRequest = true; else sawResponse = true;
            string type;
            if (IsSymbol("{"))
            {
                Next();
                // An inline block becomes an ordinary type: the response of login is registered as
                // "login.response". It therefore collides with a type response nested in a type
                // login.
                var inline = DefineType(protocol.name + "." + part.text, part.line);
                ParseMembers(inline);
                type = inline.name;
            }
            else
            {
                var t = Expect(Kind.Name, null, "a type, \"{\" or nil");
                type = t.text == "nil" ? null : t.text;
                // "response nil" and a missing response both leave the type null; confirm is what
                // tells them apart.
                if (t.text == "nil" && !request) protocol.confirm = true;
            }
            if (request) { protocol.request = type; protocol.requestLine = part.line; }
            else { protocol.response = type; protocol.responseLine = part.line; }
        }
        Next();
        mSchema.protocols.Add(protocol);
    }
}
