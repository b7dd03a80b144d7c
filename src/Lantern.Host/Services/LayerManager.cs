namespace Lantern.Host;

public class LayerManager : Manager
{
}
