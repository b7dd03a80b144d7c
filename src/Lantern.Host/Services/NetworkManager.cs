/*
 * Adds a distinct Manager subtype whose behaviour is all inherited.
 */
namespace Lantern.Host;

public class NetworkManager : Manager
{
}
