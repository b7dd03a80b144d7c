namespace Lantern.Host;

public class AudioManager : Manager
{
}
