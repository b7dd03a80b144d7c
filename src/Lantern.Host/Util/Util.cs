namespace Lantern.Host;

/// <summary>
/// The utility library shared by the host and the scripts: numbers and time, node lookup and
/// creation, hashing and files, memory, logging. Stateless; scripts may construct it, and the
/// instance carries nothing.
/// </summary>
public partial class Util
{
    public Util() { }
}
