using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.Host;

/// <summary>Shows the texture "Textures/FOLDER/NAME_LANG.png" of the current language on the node's raw image (English when it has none).</summary>
public class UILanguageTexture : Behaviour
{
    public string folder;
    public string name;
    RawImage m_Image;

    protected override void Start()
    {
        m_Image = GetComponent<RawImage>();
        if (m_Image is null || string.IsNullOrEmpty(folder) || string.IsNullOrEmpty(name)) return;
        var assets = LanguageAssets.Assets(nameof(UILanguageTexture));
        var language = LanguageAssets.Current(nameof(UILanguageTexture));
        m_Image.texture = LanguageAssets.Load(assets.LoadTexture, "Textures/" + folder + "/" + name, language);
        m_Image.SetNativeSize();
    }
}
