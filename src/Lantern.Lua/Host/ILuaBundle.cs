namespace Lantern.Lua;

/// <summary>A Lua bundle as the file loader sees it: script bytes by asset name.</summary>
public interface ILuaBundle
{
    /// <summary>The bytes of the text asset, or null when the bundle lacks it.</summary>
    byte[] ReadText(string assetName);

    /// <summary>The asset paths the bundle holds ("LuaBytes/ui/login/view.lua"), for the suggestions of a "not found" message.</summary>
    IEnumerable<string> AssetPaths => Array.Empty<string>();
}
