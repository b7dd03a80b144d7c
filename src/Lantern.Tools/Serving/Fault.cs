using System.Globalization;
using System.Text.RegularExpressions;

namespace Lantern.Tools;

public enum FaultKind
{
    /// <summary>Answer with an error status (500 unless another code is given) instead of the file.</summary>
    Status,
    /// <summary>Answer nothing for a number of seconds (then normally), or until the client gives up.</summary>
    Stall,
    /// <summary>Announce the full length, send only part of the body, then drop the connection.</summary>
    Truncate,
    /// <summary>Send a body of the right length whose every byte is wrong.</summary>
    Corrupt,
}

/// <summary>
/// A fault to inject on one path: written KIND[:ARG][xN] — "500", "503x2", "stall", "stall:5",
/// "truncate", "truncate:100", "corrupt", "corruptx1". xN makes it apply to the next N requests only.
/// </summary>
public sealed record Fault(FaultKind Kind, double Value = 0, int Times = 0)
{
    static readonly Regex PATTERN = new(@"^(?<kind>\d{3}|stall|truncate|corrupt)(?::(?<arg>\d+(?:\.\d+)?))?(?:x(?<times>\d+))?$", RegexOptions.CultureInvariant);

    public static Fault ServerError(int status = 500, int times = 0) => new(FaultKind.Status, status, times);

    /// <exception cref="FormatException">The text is not a fault.</exception>
    public static Fault Parse(string text)
    {
        var m = PATTERN.Match(text ?? "");
        if (!m.Success) throw new FormatException($"\"{text}\" is not a fault: expected 500 (or another status), stall[:seconds], truncate[:bytes] or corrupt, optionally followed by xN");
        var kind = m.Groups["kind"].Value;
        double arg = m.Groups["arg"].Success ? double.Parse(m.Groups["arg"].Value, CultureInfo.InvariantCulture) : 0;
        int times = m.Groups["times"].Success ? int.Parse(m.Groups["times"].Value, CultureInfo.InvariantCulture) : 0;
        if (char.IsDigit(kind[0]))
        {
            int status = int.Parse(kind, CultureInfo.InvariantCulture);
            if (m.Groups["arg"].Success || status < 400 || status > 599) throw new FormatException($"\"{text}\": a status fault is a code from 400 to 599");
            return new Fault(FaultKind.Status, status, times);
        }
        return kind switch
        {
            "stall" => new Fault(FaultKind.Stall, arg, times),
            "truncate" => new Fault(FaultKind.Truncate, arg, times),
            _ when m.Groups["arg"].Success => throw new FormatException($"\"{text}\": corrupt takes no argument"),
            _ => new Fault(FaultKind.Corrupt, 0, times),
        };
    }

    public override string ToString()
    {
        var s = Kind switch
        {
            FaultKind.Status => ((int)Value).ToString(CultureInfo.InvariantCulture),
            FaultKind.Stall => Value > 0 ? "stall:" + Value.ToString(CultureInfo.InvariantCulture) : "stall",
            FaultKind.Truncate => Value > 0 ? "truncate:" + Value.ToString(CultureInfo.InvariantCulture) : "truncate",
            _ => "corrupt",
        };
        return Times > 0 ? s + "x" + Times : s;
    }
}
