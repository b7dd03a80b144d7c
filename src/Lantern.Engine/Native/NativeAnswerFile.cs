using System.Text.Json;

namespace Lantern.Engine;

/// <summary>
/// A stand-in for the native side on the desktop, read from a JSON file that maps each native
/// method to the messages it answers with: <c>{"login": [{"after": 0.5, "send": "login|{\"uid\":42}"}]}</c>.
/// Every call of a listed method posts its answers, each after its delay in seconds, to one node's
/// method; a call of any other method is logged as ignored.
/// </summary>
public sealed class NativeAnswerFile : INativeBridge
{
    public readonly record struct Answer(double After, string Send);

    readonly Dictionary<string, Answer[]> mAnswers;
    readonly string mNode;
    readonly string mMethod;

    NativeAnswerFile(Dictionary<string, Answer[]> answers, string node, string method)
    {
        mAnswers = answers;
        mNode = node;
        mMethod = method;
    }

    /// <summary>The methods the file answers.</summary>
    public IReadOnlyDictionary<string, Answer[]> Answers => mAnswers;

    /// <summary>Reads <paramref name="path"/>; answers go to <paramref name="method"/> of the node named <paramref name="node"/>.</summary>
    /// <exception cref="InvalidDataException">The file is not such a map; the message names the file and the place.</exception>
    public static NativeAnswerFile Load(string path, string node, string method)
    {
        if (!File.Exists(path)) throw new FileNotFoundException("native answer file not found: " + path, path);
        return Parse(File.ReadAllText(path), path, node, method);
    }

    public static NativeAnswerFile Parse(string json, string source, string node, string method)
    {
        ArgumentException.ThrowIfNullOrEmpty(node);
        ArgumentException.ThrowIfNullOrEmpty(method);
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json ?? ""); }
        catch (JsonException ex) { throw new InvalidDataException(source + ": not JSON: " + ex.Message); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException(source + ": expected an object of native method names");
            var answers = new Dictionary<string, Answer[]>(StringComparer.Ordinal);
            foreach (var entry in root.EnumerateObject())
            {
                var where = source + ": \"" + entry.Name + "\"";
                if (entry.Value.ValueKind != JsonValueKind.Array) throw new InvalidDataException(where + ": expected a list of answers");
                var list = new List<Answer>();
                int i = 0;
                foreach (var item in entry.Value.EnumerateArray())
                {
                    list.Add(ParseAnswer(item, where + " answer " + (i + 1)));
                    i++;
                }
                answers[entry.Name] = list.ToArray();
            }
            return new NativeAnswerFile(answers, node, method);
        }
    }

    static Answer ParseAnswer(JsonElement item, string where)
    {
        if (item.ValueKind != JsonValueKind.Object) throw new InvalidDataException(where + ": expected {\"after\": seconds, \"send\": text}");
        double after = 0;
        string send = null;
        foreach (var p in item.EnumerateObject())
        {
            switch (p.Name)
            {
                case "after":
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetDouble(out after) || after < 0 || double.IsInfinity(after))
                        throw new InvalidDataException(where + ": \"after\" is a number of seconds, zero or more");
                    break;
                case "send":
                    if (p.Value.ValueKind != JsonValueKind.String) throw new InvalidDataException(where + ": \"send\" is a text");
                    send = p.Value.GetString();
                    break;
                default:
                    throw new InvalidDataException(where + ": unknown key \"" + p.Name + "\" (an answer has \"after\" and \"send\")");
            }
        }
        if (send is null) throw new InvalidDataException(where + ": \"send\" is missing");
        return new Answer(after, send);
    }

    public void Call(string method, object[] args) => Reply(method);

    /// <summary>Posts the answers; the stand-in has no results to give.</summary>
    public T Call<T>(string method, object[] args)
    {
        Reply(method);
        return default;
    }

    void Reply(string method)
    {
        if (method is null || !mAnswers.TryGetValue(method, out var answers))
        {
            EngineLog.Info("Native call ignored: " + method);
            return;
        }
        foreach (var a in answers) NativeBridge.SendMessage(mNode, mMethod, a.Send, a.After);
    }
}
