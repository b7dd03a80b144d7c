using System.Text;

namespace Lantern.Lua;

/// <summary>
/// The nearest known names to a name that was not found, for error messages: at most
/// <see cref="MAX"/>, nearest first (then in ordinal order), each within a case-insensitive edit
/// distance of max(2, length / 3) of the wanted name; a name equal to it but for case always
/// qualifies. The C side's unknown-member errors follow the same rule.
/// </summary>
public static class NameSuggestions
{
    public const int MAX = 3;

    /// <summary>
    /// The nearest candidates to <paramref name="wanted"/> (itself left out); <paramref name="limit"/>,
    /// when given, replaces the distance allowed (paths allow what their last part would).
    /// </summary>
    public static List<string> Nearest(string wanted, IEnumerable<string> candidates, int limit = -1)
    {
        var found = new List<(int Distance, string Name)>();
        if (string.IsNullOrEmpty(wanted) || candidates is null) return new List<string>();
        if (limit < 0) limit = Limit(wanted);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in candidates)
        {
            if (name is null || name == wanted || !seen.Add(name)) continue;
            if (Math.Abs(name.Length - wanted.Length) > limit) continue;
            int d = Distance(wanted, name);
            if (d <= limit) found.Add((d, name));
        }
        found.Sort((a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : string.CompareOrdinal(a.Name, b.Name));
        return found.Take(MAX).Select(f => f.Name).ToList();
    }

    /// <summary>The distance a name of this length allows: max(2, length / 3).</summary>
    public static int Limit(string name) => Math.Max(2, name.Length / 3);

    /// <summary>"did you mean A, B or C?" for the nearest candidates; empty when none is near.</summary>
    public static string DidYouMean(string wanted, IEnumerable<string> candidates) => Phrase(Nearest(wanted, candidates));

    /// <summary>"did you mean A, B or C?" for the given names; empty for none.</summary>
    public static string Phrase(IReadOnlyList<string> names)
    {
        if (names.Count == 0) return "";
        var sb = new StringBuilder("did you mean ");
        for (int k = 0; k < names.Count; k++)
        {
            if (k > 0) sb.Append(k == names.Count - 1 ? " or " : ", ");
            sb.Append(names[k]);
        }
        return sb.Append('?').ToString();
    }

    /// <summary>The Levenshtein distance of a and b, letters compared without case.</summary>
    public static int Distance(string a, string b)
    {
        var row = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) row[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            int diagonal = row[0];
            row[0] = i;
            char ca = char.ToLowerInvariant(a[i - 1]);
            for (int j = 1; j <= b.Length; j++)
            {
                int above = row[j];
                int best = diagonal + (ca == char.ToLowerInvariant(b[j - 1]) ? 0 : 1);
                best = Math.Min(best, Math.Min(above, row[j - 1]) + 1);
                row[j] = best;
                diagonal = above;
            }
        }
        return row[b.Length];
    }
}
