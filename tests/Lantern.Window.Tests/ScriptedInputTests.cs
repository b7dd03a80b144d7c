namespace Lantern.Window.Tests;

/// <summary>
/// The player's --click and --key in a headless run: a script's full-screen button and its per-frame
/// input polling report what arrived, in which frame and where.
/// </summary>
public class ScriptedInputTests : IDisposable
{
    readonly string mDir = Path.Combine(Path.GetTempPath(), "lantern-scripted-input-" + Guid.NewGuid().ToString("N"));

    const string MAIN = """
    local Input = Lantern.Engine.Input
    local Time = Lantern.Engine.Time
    local UI = Lantern.Engine.UI
    function main()
      local node = Lantern.Engine.Node.CreateUI("Target", Helper.GetLayerManager().Module)
      local rt = node.RectTransform
      rt.AnchorMin = Vector2.zero(); rt.AnchorMax = Vector2.one(); rt.SizeDelta = Vector2.zero()
      node:AddComponent(UI.Image)
      node:AddComponent(UI.Button).onClick:AddListener(function() print("clicked in frame " .. Time.FrameCount) end)
      UpdateBeat:Add(function()
        if Input.GetMouseButtonDown(0) then
          local p = Input.MousePosition
          print(string.format("pressed in frame %d at %d,%d", Time.FrameCount, p.x, p.y))
        end
        if Input.GetKeyDown(Lantern.Engine.KeyCode.Space) then print("space down in frame " .. Time.FrameCount) end
        if Input.GetKeyUp(Lantern.Engine.KeyCode.Space) then print("space up in frame " .. Time.FrameCount) end
      end)
    end
    """;

    public ScriptedInputTests()
    {
        Directory.CreateDirectory(mDir + "/lua");
        File.WriteAllText(mDir + "/lua/main.lua", MAIN);
    }

    public void Dispose()
    {
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }

    (int exit, string output) Run(params string[] extra) =>
        PlayerProcess.Run(null, [.. new[] { "--headless", "--frames", "100", "--size", "360x640", "--lua-dir", mDir + "/lua",
            "--streaming", mDir + "/streaming", "--data", mDir + "/data" }, .. extra]);

    [Fact]
    public void ClicksAndKeysArriveInTheirFramesThroughTheEventSystem()
    {
        var (exit, output) = Run("--click", "20,600@80", "--key", "space@85", "--click", "300,100@90");
        Assert.True(exit == 0, $"the player failed ({exit}):\n{output}");
        // device points count from the top-left corner; the engine's y goes up from the bottom
        Assert.Contains("pressed in frame 80 at 20,40", output);
        Assert.Contains("clicked in frame 81", output);
        Assert.Contains("space down in frame 85", output);
        Assert.Contains("space up in frame 86", output);
        Assert.Contains("pressed in frame 90 at 300,540", output);
        Assert.Contains("clicked in frame 91", output);
    }

    [Fact]
    public void ClicksThatWouldOverlapFollowOneAnother()
    {
        var (exit, output) = Run("--click", "10,10@80", "--click", "20,20@81", "--click", "30,30@81");
        Assert.True(exit == 0, $"the player failed ({exit}):\n{output}");
        Assert.Contains("pressed in frame 80 at 10,630", output);
        Assert.Contains("pressed in frame 82 at 20,620", output);
        Assert.Contains("pressed in frame 84 at 30,610", output);
        Assert.Equal(3, output.Split('\n').Count(l => l.StartsWith("clicked in frame ", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("--click", "20,600", "--click takes X,Y@FRAME")]
    [InlineData("--click", "20;600@5", "--click takes X,Y@FRAME")]
    [InlineData("--click", "20,600@0", "--click takes X,Y@FRAME")]
    [InlineData("--key", "Spcae@5", "--key: unknown key \"Spcae\"")]
    [InlineData("--key", "space", "--key takes NAME@FRAME")]
    public void ABadScriptedEventIsRefusedByName(string option, string value, string message)
    {
        var (exit, output) = Run(option, value);
        Assert.Equal(2, exit);
        Assert.Contains(message, output);
    }
}
