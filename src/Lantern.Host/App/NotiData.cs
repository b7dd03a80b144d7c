namespace Lantern.Host;

/// <summary>A name and a parameter, as the worker thread passes its results.</summary>
public class NotiData
{
    public string evName;
    public object evParam;

    public NotiData(string name, object param)
    {
        evName = name;
        evParam = param;
    }
}
