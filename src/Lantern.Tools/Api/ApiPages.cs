namespace Lantern.Tools.Api;

/// <summary>Which page of the reference a class is on: scriptkit's classes, the host's globals, or its namespace.</summary>
internal static class ApiPages
{
    public const string SCRIPTKIT = "scriptkit";
    public const string GLOBALS = "globals";

    public static string PageOf(ApiClass c) => c.Scriptkit ? SCRIPTKIT : c.Namespace.Length == 0 ? GLOBALS : c.Namespace;

    /// <summary>The anchor a Markdown heading gets: lower case, punctuation other than "-" and "_" dropped, spaces as "-".</summary>
    public static string Anchor(string heading) =>
        new string(heading.ToLowerInvariant().Where(ch => char.IsLetterOrDigit(ch) || ch is '-' or '_' or ' ').Select(ch => ch == ' ' ? '-' : ch).ToArray());
}
