namespace Lantern.Host;

/// <summary>One piece of work for the worker thread: a key naming its kind and its parameters.</summary>
public class ThreadEvent
{
    public string Key;
    public List<object> evParams = new();
}
