using Lantern.Engine;
using Lantern.Host;

namespace Lantern.Host.Tests.App;

public class FirstSceneTests : HostSandbox
{
    [Fact]
    public void ReloadingTheFirstSceneKeepsExactlyOneMainNode()
    {
        var loaded = new List<string>();
        SceneManager.SceneLoaded += s => loaded.Add(s.Name);
        SceneManager.SetBuildScenes(HostScenes.ALL);
        SceneManager.LoadSceneNow(HostScenes.FIRST);
        FrameLoop.Step();
        var main = AppFacade.Instance.MainObject;
        Assert.NotNull(main);
        var scenery = new Node("Scenery"); // an ordinary root of the loaded scene

        SceneManager.LoadScene(0);
        FrameLoop.Step(); // the load happens at the end of this frame
        FrameLoop.Step(); // the new entry starts and removes its own node

        Assert.True(scenery == null);
        var kept = Node.FindAllWithTag(Node.UNTAGGED).Where(n => n.GetComponent<Main>() != null).ToArray();
        Assert.Equal(new[] { main }, kept);
        Assert.Equal(new[] { "Main", "Main" }, loaded);
        Assert.Empty(SceneManager.ActiveScene.GetRootNodes().Where(n => n.GetComponent<Main>() != null));
    }
}
