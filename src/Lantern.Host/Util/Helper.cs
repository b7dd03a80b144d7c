namespace Lantern.Host;

/// <summary>Class lookup by name and one-call access to the managers scripts use most.</summary>
public static class Helper
{
    /// <summary>The host class of that name (namespace-qualified for framework classes), or null.</summary>
    public static Type GetType(string classname) => HostClasses.Find(classname);

    public static LangManager GetLangManager() => AppFacade.Instance.GetManager<LangManager>();
    public static LayerManager GetLayerManager() => AppFacade.Instance.GetManager<LayerManager>();
    public static AssetManager GetAssetManager() => AppFacade.Instance.GetManager<AssetManager>();
    public static NetworkManager GetNetManager() => AppFacade.Instance.GetManager<NetworkManager>();
    public static AudioManager GetAudioManager() => AppFacade.Instance.GetManager<AudioManager>();
    public static GameManager GetGameManager() => AppFacade.Instance.GetManager<GameManager>();
}
