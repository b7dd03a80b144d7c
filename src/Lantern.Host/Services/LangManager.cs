namespace Lantern.Host;

public class LangManager : Manager
{
}
