/*
 * Derives a type from Manager, declaring no members in this body.
 */
namespace Lantern.Host;

public class ThreadManager : Manager
{
}
