/*
 * Starts the player with scripted events and reads back what a small Lua script printed about
 * them. The constructor writes MAIN as lua/main.lua; tests of typing and dragging overwrite it
 * with FIELD_AND_LIST before they start the player. Run and RunOn add the common options (100
 * frames, 360x640), and the expected coordinates and frames rest on these. Plan writes an input
 * file for the tests that give steps in a file instead of options.
 */
namespace Lantern.Window.Tests;

/// <summary>
/// The player's scripted input (--click, --drag, --key, --type) in a headless run, and in a window
/// beside the real devices: a script's controls and its per-frame input polling report what arrived,
/// in which frame and where.
/// </summary>
public class ScriptedInputTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test case, so the script one case writes is
    /// not seen by another.
    /// </summary>
    readonly string mDir = Path.Combine(Path.GetTempPath(), "lantern-scripted-input-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The button is stretched over the whole layer, so a click hits it wherever it lands. Presses
    /// and keys are polled in UpdateBeat while the click comes through the button's listener, so
    /// the log shows both ways that input reaches a script.
    /// </summary>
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

    // a text field over the top half and a scroll view over the bottom half, its content 2,000 high
    const string FIELD_AND_LIST = """
    local UI = Lantern.Engine.UI
    local Time = Lantern.Engine.Time
    function main()
      local root = Helper.GetLayerManager().Module
      local function box(name, parent, x0, y0, x1, y1)
        local node = Lantern.Engine.Node.CreateUI(name, parent)
        local rt = node.RectTransform
        rt.AnchorMin = Vector2.New(x0, y0); rt.AnchorMax = Vector2.New(x1, y1); rt.SizeDelta = Vector2.zero()
        node:AddComponent(UI.Image)
        return node
      end
      local fieldNode = box("Field", root, 0, 0.5, 1, 1)
      local label = Lantern.Engine.Node.CreateUI("Label", fieldNode.RectTransform):AddComponent(UI.Text)
      local field = fieldNode:AddComponent(UI.InputField)
      field.textComponent = label
      local viewNode = box("View", root, 0, 0, 1, 0.5)
      viewNode:AddComponent(UI.RectMask2D)
      local view = viewNode:AddComponent(UI.ScrollView)
      view.horizontal = false
      view.inertia = false
      local content = Lantern.Engine.Node.CreateUI("Content", viewNode.RectTransform).RectTransform
      content.AnchorMin = Vector2.New(0, 1); content.AnchorMax = Vector2.New(1, 1); content.Pivot = Vector2.New(0.5, 1)
      content.SizeDelta = Vector2.New(0, 2000)
      view.content = content
      UpdateBeat:Add(function()
        if Time.FrameCount % 10 == 0 then
          print(string.format("frame %d: field %s [%s] content at %.1f", Time.FrameCount,
            field.isFocused and "focused" or "idle", field.text, content.AnchoredPosition.y))
        end
      end)
    end
    """;

    public ScriptedInputTests()
    {
        Directory.CreateDirectory(mDir + "/lua");
        // This is the default script; a test that needs the other one must replace the file before
        // its run, since the player reads it from this folder.
        File.WriteAllText(mDir + "/lua/main.lua", MAIN);
    }

    public void Dispose()
    {
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The script prints this line in every tenth frame only, so the frame must be a multiple of
    /// ten. Single throws if the line is missing or printed twice, and the colon in the prefix
    /// keeps frame 10 from matching frame 100.
    /// </summary>
    string LineOfFrame(string output, int frame) =>
        output.Split('\n').Single(l => l.StartsWith($"frame {frame}: ", StringComparison.Ordinal)).Trim();

    // the layers are laid out for a 720-unit-wide design: at 360 pixels wide a unit is half a pixel
    static float ContentPixels(string line) =>
        float.Parse(line[(line.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture) / 2;

    (int exit, string output) Run(params string[] extra) => RunOn(null, extra);

    // in a window when given a display: the scripted events then share the frame with the real mouse and keyboard
    (int exit, string output) RunOn(Display display, params string[] extra) =>
        PlayerProcess.Run(display?.Name, [.. display is null ? new[] { "--headless" } : [], "--frames", "100", "--size", "360x640", "--lua-dir", mDir + "/lua",
            "--streaming", mDir + "/streaming", "--data", mDir + "/data", .. extra]);

    [Fact]
    public void ClicksAndKeysArriveInTheirFramesThroughTheEventSystem()
    {
        // A click is a press in its frame and a release in the next, where the button reports it:
        // 80 gives a press in 80 and a click in 81. A key goes down and up in the same way, in 85
        // and 86. With a height of 640, y 600 from the top becomes 40 from the bottom.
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
        // Each click holds the button for two frames, 80 and 81 for the first. The second, given
        // for 81, therefore starts in 82, and the third, also given for 81, in 84.
        var (exit, output) = Run("--click", "10,10@80", "--click", "20,20@81", "--click", "30,30@81");
        Assert.True(exit == 0, $"the player failed ({exit}):\n{output}");
        Assert.Contains("pressed in frame 80 at 10,630", output);
        Assert.Contains("pressed in frame 82 at 20,620", output);
        Assert.Contains("pressed in frame 84 at 30,610", output);
        // Three presses alone could still lose a release between them; three clicks show that each
        // press was completed.
        Assert.Equal(3, output.Split('\n').Count(l => l.StartsWith("clicked in frame ", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TypedTextGoesIntoTheFocusedField(bool window)
    {
        File.WriteAllText(mDir + "/lua/main.lua", FIELD_AND_LIST);
        // Without a window the display is null, which a using declaration accepts, and RunOn then
        // runs headless.
        using var display = window ? new Display() : null;
        // the text carries an '@' of its own: only the last one ends it
        var (exit, output) = RunOn(display, "--type", "lost@75", "--click", "180,100@78", "--type", "héllo 你好 😀 a@b@83");
        Assert.True(exit == 0, $"the player failed ({exit}):\n{output}");
        // The field is focused by the click of frame 78, so the text typed in 75 had nowhere to go
        // and must not turn up later.
        Assert.Equal("frame 80: field focused [] content at 0.0", LineOfFrame(output, 80));
        // Text typed in 83 is complete by the next line the script prints, with accents, Chinese
        // characters and an emoji outside the 16-bit range intact.
        Assert.Equal("frame 90: field focused [héllo 你好 😀 a@b] content at 0.0", LineOfFrame(output, 90));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADragScrollsAViewByAboutItsLengthAndAClickAfterItWaits(bool window)
    {
        File.WriteAllText(mDir + "/lua/main.lua", FIELD_AND_LIST);
        using var display = window ? new Display() : null;
        // 300 pixels up over 5 frames (pressed in 60, moving 61 to 65, released in 66); the click
        // given for 62 waits for the free button and focuses the field in 67
        var (exit, output) = RunOn(display, "--drag", "180,600>180,300@60+5", "--click", "180,100@62", "--drag", "180,400>180,500@80");
        Assert.True(exit == 0, $"the player failed ({exit}):\n{output}");
        // Frame 70 is the first printed line after both the drag's release and the delayed click.
        var after = LineOfFrame(output, 70);
        // Focus shows that the click was put off, not dropped, while the drag held the button.
        Assert.StartsWith("frame 70: field focused [] content at ", after);
        // The log gives layout units, so 600 in the line counts as 300 pixels here and compares
        // directly with the length of the drag.
        float moved = ContentPixels(after);
        // the view follows the pointer once the drag threshold is passed: most of the way, never more
        Assert.InRange(moved, 230f, 300f);
        // the default ten frames: pressed in 80, released in 91; 100 pixels back down
        var back = LineOfFrame(output, 100);
        float moved2 = ContentPixels(back);
        // The content moves back down, so its offset shrinks and the difference is positive. The
        // drag threshold again takes a part of the 100 pixels.
        Assert.InRange(moved - moved2, 70f, 100f);
    }

    /// <summary>
    /// Besides broken syntax, these cases fix the limits: frame 0, a negative coordinate and a drag
    /// over 0 frames are refused. The expected text for a drag is mostly the start of the longer
    /// message, which Contains accepts.
    /// </summary>
    [Theory]
    [InlineData("--click", "20,600", "--click takes X,Y@FRAME")]
    [InlineData("--click", "20;600@5", "--click takes X,Y@FRAME")]
    [InlineData("--click", "20,600@0", "--click takes X,Y@FRAME")]
    [InlineData("--key", "Spcae@5", "--key: unknown key \"Spcae\"")]
    [InlineData("--key", "space", "--key takes NAME@FRAME")]
    [InlineData("--type", "hello", "--type takes TEXT@FRAME")]
    [InlineData("--type", "@5", "--type takes TEXT@FRAME")]
    [InlineData("--type", "hello@x", "--type takes TEXT@FRAME")]
    [InlineData("--drag", "10,10>20,20", "--drag takes X1,Y1>X2,Y2@FRAME or X1,Y1>X2,Y2@FRAME+N")]
    [InlineData("--drag", "10,10@5", "--drag takes X1,Y1>X2,Y2@FRAME")]
    [InlineData("--drag", "10,10>20@5", "--drag takes X1,Y1>X2,Y2@FRAME")]
    [InlineData("--drag", "10,10>20,20>30,30@5", "--drag takes X1,Y1>X2,Y2@FRAME")]
    [InlineData("--drag", "10,10>20,-1@5", "--drag takes X1,Y1>X2,Y2@FRAME")]
    [InlineData("--drag", "10,10>20,20@0", "--drag takes X1,Y1>X2,Y2@FRAME")]
    [InlineData("--drag", "10,10>20,20@5+0", "--drag takes X1,Y1>X2,Y2@FRAME")]
    [InlineData("--drag", "10,10>20,20@5+", "--drag takes X1,Y1>X2,Y2@FRAME")]
    [InlineData("--drag", "10,10>20,20@+5", "--drag takes X1,Y1>X2,Y2@FRAME")]
    public void ABadScriptedEventIsRefusedByName(string option, string value, string message)
    {
        var (exit, output) = Run(option, value);
        // Exit code 2 stands for input refused as malformed; an input file that is well formed but
        // not finished gives 1.
        Assert.Equal(2, exit);
        Assert.Contains(message, output);
    }

    string Plan(string text)
    {
        // A fresh name for each plan, beside the lua folder; the caller passes the returned path
        // to the player.
        var file = mDir + "/plan-" + Guid.NewGuid().ToString("N") + ".txt";
        File.WriteAllText(file, text);
        return file;
    }

    [Fact]
    public void AnInputFileWaitsForTheLogBeforeEachStepAndQuitsAtItsEnd()
    {
        // each step waits for the line of the one before, whatever frame it came in
        var (exit, output) = Run("--frames", "1000", "--input-file", Plan("""
            # a comment, then a blank line

            wait 60
            click 20,600
            until "clicked in frame"
            key space
            until space up
            wait 5
            quit
            """));
        Assert.True(exit == 0, output);
        // If no click was logged the group is empty and the parse throws, which fails the test
        // too.
        int clicked = int.Parse(System.Text.RegularExpressions.Regex.Match(output, "clicked in frame (\\d+)").Groups[1].Value);
        // The 60 frames of waiting come first, so the click can't be reported before 61; the upper
        // bound leaves room for a few frames between steps.
        Assert.InRange(clicked, 61, 70);
        // The until step is met by the line of the click, and the key goes down in the very next
        // frame.
        Assert.Contains("space down in frame " + (clicked + 1), output);
        Assert.DoesNotContain("the run ended before", output);
    }

    /// <summary>
    /// In each message {0} is filled with the path of the plan, and the number after it is the line
    /// of the step, counted from 1. A step that can't be parsed gives exit code 2, while an until
    /// whose text never comes uses up the run's frames and gives 1. A bad drag step is reported in
    /// the words of the --drag option.
    /// </summary>
    [Theory]
    [InlineData("wait 10\nuntil \"never logged\"\n", 1, "the run ended before its input file did, at {0}:2: until \"never logged\"")]
    [InlineData("wait 10\njump 3\n", 2, "{0}:2: unknown step \"jump\"")]
    [InlineData("wait soon\n", 2, "{0}:1: wait takes a number of frames")]
    [InlineData("drag 10,10>20\n", 2, "{0}:1: --drag takes X1,Y1>X2,Y2@FRAME")]
    public void AnInputFileThatCannotBePlayedToItsEndSaysWhere(string text, int expectedExit, string message)
    {
        var plan = Plan(text);
        var (exit, output) = Run("--input-file", plan);
        Assert.Equal(expectedExit, exit);
        Assert.Contains(string.Format(message, plan), output);
    }
}
