/*
 * Supplies an engine component with one field and one method.
 */
using Lantern.Engine;

namespace Lantern.Host.Tests.LuaHost.Fixtures;

public class Probe : Behaviour
{
    public int value;
    public string Hello() => "hello from " + Name;
}
