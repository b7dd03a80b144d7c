using System.Text;

namespace Lantern.Host;

/// <summary>Quoting of texts from files for log lines and messages, so that stray control characters show.</summary>
internal static class VisibleText
{
    /// <summary>The text in double quotes, with control characters, quotes and backslashes escaped ("a\r" as "\"a\\r\"").</summary>
    public static string Quote(string text)
    {
        var quoted = new StringBuilder(text.Length + 2).Append('"');
        foreach (var c in text)
        {
            switch (c)
            {
                case '\r': quoted.Append("\\r"); break;
                case '\n': quoted.Append("\\n"); break;
                case '\t': quoted.Append("\\t"); break;
                case '"': quoted.Append("\\\""); break;
                case '\\': quoted.Append("\\\\"); break;
                default:
                    if (char.IsControl(c)) quoted.Append("\\u").Append(((int)c).ToString("x4"));
                    else quoted.Append(c);
                    break;
            }
        }
        return quoted.Append('"').ToString();
    }
}
