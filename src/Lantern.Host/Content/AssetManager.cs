namespace Lantern.Host;

public class AssetManager : Manager
{
}
