/*
 * Checks the lookup of host classes by name and the shortcuts to the managers registered on
 * AppFacade.Instance.
 */
using Lantern.Engine;
using Lantern.Host;

namespace Lantern.Host.Tests.Util;

public class HelperTests : HostSandbox
{
    /// <summary>
    /// A name that does not resolve gives null, the empty string included, so callers must test the
    /// result instead of catching an exception.
    /// </summary>
    [Theory]
    [InlineData("Util", typeof(Lantern.Host.Util))]
    [InlineData("AppFacade", typeof(AppFacade))]
    [InlineData("Const", typeof(Const))]
    [InlineData("Lantern.Host.Notifications.Facade", typeof(Lantern.Host.Notifications.Facade))]
    [InlineData("Facade", null)]          // the framework keeps its namespace
    [InlineData("NoSuchClass", null)]
    [InlineData("Node", null)]            // engine classes are not host classes
    [InlineData("System.String", null)]   // nor are the runtime's
    [InlineData("", null)]
    public void GetTypeFindsHostClassesByName(string name, Type expected) => Assert.Equal(expected, Helper.GetType(name));

    [Fact]
    public void ShortcutsReturnTheRegisteredManagersOrNone()
    {
        Assert.Null(Helper.GetNetManager());
        AppFacade.Instance.MainObject = new Node("Main");
        var net = AppFacade.Instance.AddManager<NetworkManager>();
        Assert.Same(net, Helper.GetNetManager());
        // Still null although another manager is registered by now: the shortcut looks for its own
        // type.
        Assert.Null(Helper.GetLangManager());
        Assert.Same(AppFacade.Instance.AddManager<GameManager>(), Helper.GetGameManager());
    }
}
