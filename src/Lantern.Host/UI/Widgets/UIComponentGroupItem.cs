using Lantern.Engine;

namespace Lantern.Host;

/// <summary>One keyed entry of a <see cref="UIComponentGroup"/>.</summary>
public class UIComponentGroupItem
{
    /// <summary>The name scripts look the entry up by.</summary>
    public string key;
    /// <summary>A free label for scripts; the host never reads it.</summary>
    public string type;
    /// <summary>A node, component, sprite or other engine object.</summary>
    public EngineObject value;
}
