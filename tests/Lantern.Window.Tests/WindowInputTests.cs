/*
 * Drives a live window with X events and checks that a button, a scroll view and a text field
 * react to them. The single test builds the scene, then for each control sends events through
 * XTest and waits for the engine to show their effect. Frames run only when the test steps the
 * loop, either directly or inside Until, so input and engine state advance together on one thread.
 * A last frame is saved as a picture, and its pixels confirm what the component state already
 * said.
 */
using System.Numerics;
using Lantern.Engine;
using Lantern.Engine.Raylib;
using Lantern.Engine.UI;

namespace Lantern.Window.Tests;

/// <summary>
/// A real window under Xvfb, driven by real X input events: the events go through the X server,
/// the window library and the backend's input source before the event system sees them. A button
/// is clicked, a scroll view dragged and a text field typed into; the state and a screenshot show
/// the result.
/// </summary>
public class WindowInputTests : IDisposable
{
    const int W = 400, H = 400;
    readonly Display mDisplay = new();
    readonly string mDir = Path.Combine(Path.GetTempPath(), "lantern-input-" + Guid.NewGuid().ToString("N"));

    public WindowInputTests()
    {
        Runtime.Reset();
        EngineLog.WriteToStandardOutput = false;
        Directory.CreateDirectory(mDir);
    }

    public void Dispose()
    {
        Runtime.Reset();
        mDisplay.Dispose();
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }

    [Fact]
    public void RealPointerAndKeyEventsClickDragAndType()
    {
        // DISPLAY is set before the window opens, because the window library takes its X server
        // from the process environment.
        XTest.UseDisplay(mDisplay.Name);
        using var x = new XTest(mDisplay.Name);
        RaylibBackend.InstallCpuServices();
        using var window = RaylibWindow.Open(W, H);

        var root = WindowScene.PixelCanvas(raycast: true);
        WindowScene.Box("Back", root, 0, 0, W, H, new Color(0, 0, 0.25f));

        var buttonRect = WindowScene.Box("Button", root, 40, 300, 120, 60, Color.Red);
        var button = buttonRect.Node.AddComponent<Button>();
        // With no transition on the button, the colour read back at the end is the one its
        // listener sets.
        button.transition = Selectable.Transition.None;
        int clicks = 0;
        button.onClick.AddListener(() => { clicks++; ((Image)button.targetGraphic).color = Color.Green; });

        var view = WindowScene.Box("View", root, 200, 40, 160, 200, new Color(0.5f, 0.5f, 0.5f));
        view.Node.AddComponent<RectMask2D>();
        var scroll = view.Node.AddComponent<ScrollView>();
        scroll.horizontal = false;
        scroll.inertia = false;
        scroll.movementType = ScrollView.MovementType.Clamped;
        var content = WindowScene.Box("Content", view, 0, 0, 160, 600);
        // Box anchors to the bottom-left. Anchored to the view's top-left instead, the content
        // starts with its top edge at the view's, and AnchoredPosition.Y grows from 0 as it
        // scrolls up.
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 1);
        content.AnchoredPosition = Vector2.Zero;
        WindowScene.Box("A", content, 0, 500, 160, 100, new Color(1, 1, 0));
        WindowScene.Box("B", content, 0, 400, 160, 100, new Color(1, 0, 1));
        WindowScene.Box("C", content, 0, 0, 160, 400, new Color(0, 1, 1));
        scroll.content = content;

        var fieldRect = WindowScene.Box("Field", root, 40, 150, 140, 40, Color.White);
        var field = fieldRect.Node.AddComponent<InputField>();
        var text = WindowScene.Box("Text", fieldRect, 0, 0, 140, 40).Node.AddComponent<Text>();
        text.color = Color.Black;
        // The text covers the whole field, so it is taken out of raycasts to leave the press to
        // the field's own image.
        text.raycastTarget = false;
        field.textComponent = text;
        string ended = null;
        field.onEndEdit.AddListener(s => ended = s);

        FrameLoop.StepFrames(3);
        var origin = Raylib_cs.Raylib.GetWindowPosition();
        // an engine screen point (origin bottom-left) as a point of the X screen
        void MoveTo(float sx, float sy)
        {
            // X counts y downwards from the top: engine y 330 becomes 400 - 330 = 70 below the
            // window's origin.
            x.MoveTo((int)origin.X + (int)sx, (int)origin.Y + (H - (int)sy));
            Until(() => Input.MousePosition.X == sx && Input.MousePosition.Y == sy, $"the pointer at ({sx}, {sy})");
        }

        MoveTo(100, 330);
        x.Button(true);
        // The release is sent only once a frame has seen the press, so the two cannot fall into
        // the same frame.
        Until(() => Input.GetMouseButton(0), "the button down");
        x.Button(false);
        Until(() => clicks == 1, "the click");

        MoveTo(280, 100);
        x.Button(true);
        Until(() => Input.GetMouseButton(0), "the drag's press");
        for (int i = 1; i <= 6; i++) MoveTo(280, 100 + 20 * i);
        x.Button(false);
        Until(() => !Input.GetMouseButton(0), "the drag's release");
        FrameLoop.StepFrames(3);
        // the drag began 20 px up, at the threshold; the content followed the remaining 100
        Assert.Equal(100f, content.AnchoredPosition.Y, 1);

        MoveTo(100, 170);
        x.Button(true);
        Until(() => Input.GetMouseButton(0), "the field's press");
        x.Button(false);
        Until(() => field.isFocused, "the field's focus");
        x.Key("o");
        x.Key("k");
        Until(() => field.text == "ok", "the typed text");
        x.Key("Return");
        Until(() => ended == "ok", "the end of editing");

        var shot = Path.Combine(mDir, "input.png");
        // The shot is booked for the coming frame, so the single step below has to produce the
        // file before it is read.
        window.ScreenshotAt(Time.FrameCount + 1, shot);
        FrameLoop.Step();
        var px = new RaylibImageDecoder().Decode(File.ReadAllBytes(shot), "shot", out int w, out int h);
        (int r, int g, int b) At(int sx, int sy)
        {
            int i = ((h - 1 - sy) * w + sx) * 4;
            return (px[i], px[i + 1], px[i + 2]);
        }
        Assert.Equal((0, 255, 0), At(100, 330));   // the clicked button turned green
        // Scrolled by 100, the content spans y -260 to 340. Screen y 230 is then content y 490,
        // inside B (400 to 500), and screen y 60 is content y 320, inside C.
        Assert.Equal((255, 0, 255), At(280, 230)); // the view's top now shows the second stripe
        Assert.Equal((0, 255, 255), At(280, 60));
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Steps frames until the condition holds, testing it first, so a condition already true costs
    /// no frame. After ten seconds it throws with the name of the missing event.
    /// </summary>
    static void Until(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the window never saw " + what);
            Thread.Sleep(5);
            FrameLoop.Step();
        }
    }
}
