namespace Lantern.Host;

public class FixManager : Manager
{
}
