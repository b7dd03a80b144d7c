namespace Lantern.Lua;

/// <summary>
/// A Lua error that reached the host: the Lua message, followed by the Lua traceback when the
/// error was raised inside a call the host made.
/// </summary>
public class LuaException : Exception
{
    const string TRACEBACK = "\nstack traceback:";

    public LuaException(string message, Exception inner = null) : base(message, inner) { }

    /// <summary>The error message without the traceback.</summary>
    public string LuaMessage
    {
        get
        {
            int i = Message.IndexOf(TRACEBACK, StringComparison.Ordinal);
            return i < 0 ? Message : Message.Substring(0, i);
        }
    }

    /// <summary>The Lua traceback ("stack traceback: ..."), or "" when there is none.</summary>
    public string Traceback
    {
        get
        {
            int i = Message.IndexOf(TRACEBACK, StringComparison.Ordinal);
            return i < 0 ? "" : Message.Substring(i + 1);
        }
    }
}
