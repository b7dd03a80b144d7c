namespace Lantern.Host;

/// <summary>
/// A variant whose native methods are functions in a map by name (iOS, the desktop). A name that is
/// not in the map is ignored; a function that fails is logged like a failed native call.
/// </summary>
public abstract class MappedPlugins : INativePlugins
{
    protected Dictionary<string, Func<object[], object>> mDict;

    public virtual void Initialize()
    {
        mDict = new Dictionary<string, Func<object[], object>>(StringComparer.Ordinal);
    }

    /// <summary>Adds or replaces the function behind a method name.</summary>
    public void Register(string method, Func<object[], object> function)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        ArgumentNullException.ThrowIfNull(function);
        Map()[method] = function;
    }

    public bool Has(string method) => method != null && Map().ContainsKey(method);

    public void Call(string method, params object[] args) => Invoke(method, args ?? NativeCalls.NO_ARGS);

    public T Call<T>(string method, params object[] args) =>
        Invoke(method, args ?? NativeCalls.NO_ARGS) is T result ? result : default;

    object Invoke(string method, object[] args)
    {
        if (method == null || !Map().TryGetValue(method, out var function)) return Unmapped(method, args);
        try
        {
            return function(args);
        }
        catch (Exception ex)
        {
            NativeCalls.LogFailure(method, ex);
            return null;
        }
    }

    /// <summary>A call of a name the map lacks; ignored unless a variant has somewhere else to send it.</summary>
    protected virtual object Unmapped(string method, object[] args) => null;

    Dictionary<string, Func<object[], object>> Map() =>
        mDict ?? throw new InvalidOperationException(GetType().Name + ": Initialize has not run");

    /// <summary>The text argument at <paramref name="index"/>, or an error naming the method and what it got.</summary>
    protected static string TextArgument(string method, object[] args, int index)
    {
        if (index < args.Length && args[index] is string text) return text;
        var got = index < args.Length ? args[index]?.GetType().Name ?? "nil" : "nothing";
        throw new ArgumentException(method + " takes a text as argument " + (index + 1) + ", not " + got);
    }
}
