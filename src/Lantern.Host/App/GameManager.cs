namespace Lantern.Host;

public class GameManager : Manager
{
}
