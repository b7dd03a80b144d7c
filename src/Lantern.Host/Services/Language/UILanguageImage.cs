using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.Host;

/// <summary>Shows the sprite "Sprites/MODULE/SPRITE_LANG.png" of the current language on the node's image (English when it has none).</summary>
public class UILanguageImage : Behaviour
{
    public string module;
    public string sprite;
    Image m_Image;

    protected override void Start()
    {
        m_Image = GetComponent<Image>();
        if (m_Image is null || string.IsNullOrEmpty(module) || string.IsNullOrEmpty(sprite)) return;
        var assets = LanguageAssets.Assets(nameof(UILanguageImage));
        var language = LanguageAssets.Current(nameof(UILanguageImage));
        m_Image.sprite = LanguageAssets.Load(assets.LoadSprite, "Sprites/" + module + "/" + sprite, language);
        m_Image.SetNativeSize();
    }
}
