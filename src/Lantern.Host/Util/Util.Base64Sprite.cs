using System.Numerics;
using Lantern.Engine;

namespace Lantern.Host;

public partial class Util
{
    /// <summary>
    /// A sprite over the whole texture decoded from Base64 PNG or JPEG text, pivot at the centre.
    /// Text that is not Base64 raises <see cref="FormatException"/>; bytes that are no image leave
    /// the 1×1 texture in place, with a warning, and the sprite covers that.
    /// </summary>
    public static Sprite Base64ToSprite(string base64)
    {
        if (base64 is null) throw new ArgumentNullException(nameof(base64), "Base64ToSprite needs text");
        var bytes = Convert.FromBase64String(base64);
        var texture = new Texture2D(1, 1, null, "Base64");
        try { texture = Texture2D.FromBytes("Base64", bytes); }
        catch (Exception ex) when (ex is FormatException or ArgumentException or InvalidDataException)
        {
            EngineLog.Warning("Base64ToSprite could not load the image: " + ex.Message);
        }
        return Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
    }
}
