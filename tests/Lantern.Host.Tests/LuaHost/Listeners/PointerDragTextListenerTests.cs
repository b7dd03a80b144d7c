/*
 * Tests the listeners that pass presses, drags, drops and link clicks to Lua. Scripted input moves
 * and presses the pointer, frame steps let the event system deliver it, and callbacks record what
 * they receive. Positions are chosen so that screen, parent and text coordinates differ and a
 * mix-up shows in the numbers. Some tests also read the listener's public state, such as isDown,
 * parent and pos.
 */
using System.Numerics;
using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.Host.Tests.LuaHost.Listeners;

public class PointerDragTextListenerTests : ListenerFixture
{
    [Fact]
    public void APressDeliversDownDown2AMovePerFrameWhileHeldThenUpUp2()
    {
        var pad = Target("Pad", Canvas.Transform, 100, 100, 200, 200);
        Lua.SetGlobal("pad", pad.Node);
        Lua.DoString("""
            local l = PointerListener.Get(pad, 7)
            l.PointerDown = function(n, p, d) rec('down', n.Name, p.x, p.y, d) end
            l.PointerDown2 = function(n, p) rec('down2', n.Name, p.x, p.y) end
            l.PointerMove = function(n, p) rec('move', n.Name, p.x, p.y, p.z) end
            l.PointerUp = function(n, p, d) rec('up', n.Name, p.x, p.y, d) end
            l.PointerUp2 = function(n, p) rec('up2', n.Name, p.x, p.y) end
            """);
        FrameLoop.Step();
        Pointer.MoveTo(150, 150);
        Pointer.Press();
        // This one frame delivers both down callbacks and already the first move, at the point of
        // the press.
        FrameLoop.Step();
        var listener = pad.Node.GetComponent<PointerListener>();
        Assert.True(listener.isDown);
        Pointer.MoveTo(160, 170);
        FrameLoop.Step();
        Pointer.MoveTo(400, 400); // outside: the listener still follows its press
        FrameLoop.Step();
        Pointer.Release();
        // The extra frames show that moves end with the release: the record finishes with up and
        // up2, both at the last position outside the pad.
        FrameLoop.StepFrames(3);
        Assert.False(listener.isDown);
        Assert.Equal(new[]
        {
            "down Pad 150 150 7", "down2 Pad 150 150", "move Pad 150 150 0",
            "move Pad 160 170 0", "move Pad 400 400 0", "up Pad 400 400 7", "up2 Pad 400 400",
        }, Calls());

        // Held separately so that their release can be checked after the node is gone.
        var refs = new[] { listener.PointerDown, listener.PointerUp, listener.PointerMove, listener.PointerDown2, listener.PointerUp2 };
        EngineObject.Destroy(pad.Node);
        FrameLoop.Step();
        Assert.All(refs, r => Assert.False(r.IsAlive));
    }

    [Fact]
    public void AnErrorInPointerDownLeavesIsDownSetAndSkipsPointerDown2()
    {
        var pad = Target("Pad", Canvas.Transform, 100, 100, 200, 200);
        Lua.SetGlobal("pad", pad.Node);
        Lua.DoString("""
            local l = PointerListener.Get(pad)
            l.PointerDown = function() error('down failed') end
            l.PointerDown2 = function() rec('down2') end
            """);
        Pointer.MoveTo(150, 150);
        Pointer.Press();
        FrameLoop.Step();
        // The flag is set before PointerDown runs, so it survives the error, while the call to
        // PointerDown2 after it is never reached.
        Assert.True(pad.Node.GetComponent<PointerListener>().isDown);
        Assert.Empty(Calls());
        Assert.Contains(Sandbox.Logged, e => e.text.Contains("down failed"));
    }

    [Fact]
    public void DragsReportTheLocalPositionInTheParentRectAndADropOnAnotherNode()
    {
        var board = Target("Board", Canvas.Transform, 100, 100, 500, 300);
        var piece = Target("Piece", board.Transform, 0, 0, 100, 100);
        var slot = Target("Slot", Canvas.Transform, 620, 100, 100, 100);
        Lua.SetGlobal("piece", piece.Node);
        Lua.SetGlobal("slot", slot.Node);
        Lua.DoString("""
            local l = DragListener.Get(piece)
            l.onBeginDrag = function(n, e) rec('begin', n.Name, e.pressPosition.x, e.pressPosition.y) end
            l.onDrag = function(n, e, pos) rec('drag', n.Name, e.position.x, pos.x, pos.y) end
            l.onEndDrag = function(n, e) rec('end', n.Name) end
            DragListener.Get(slot).onDrop = function(n, e) rec('drop', n.Name, e.pointerDrag.Name) end
            """);
        // Five steps over 500 pixels move the pointer 100 at a time. The board's corner is at
        // (100, 100), so a pointer at (250, 150) is reported as (150, 50) in the parent. The end
        // point, x = 650, lies in the slot, which spans 620 to 720.
        Pointer.Drag(new Vector2(150, 150), new Vector2(650, 150), steps: 5);
        Assert.Equal(new[]
        {
            "begin Piece 150 150",
            "drag Piece 250 150 50", "drag Piece 350 250 50", "drag Piece 450 350 50", "drag Piece 550 450 50", "drag Piece 650 550 50",
            "drop Slot Piece", "end Piece",
        }, Calls());
        var listener = piece.Node.GetComponent<DragListener>();
        // The listener keeps the parent rect it measured against and the last local position, 650
        // - 100 = 550.
        Assert.Same(board.rectTransform, listener.parent);
        Assert.Equal(new Vector2(550, 50), listener.pos);
    }

    [Fact]
    public void ADragWithoutOnDragComputesNothingAndARootNodeUsesTheScreenPoint()
    {
        var piece = Target("Piece", Canvas.Transform, 100, 100, 100, 100);
        Lua.SetGlobal("piece", piece.Node);
        Lua.DoString("DragListener.Get(piece)");
        Pointer.Drag(new Vector2(150, 150), new Vector2(250, 150), steps: 2);
        // The parent is looked up only when there is an onDrag to serve, so it is still null after
        // a whole drag.
        Assert.Null(piece.Node.GetComponent<DragListener>().parent);

        // a rect node at the root has no parent rect: its position is the point under the pointer
        piece.Transform.SetParent(null, true);
        // Away from the root canvas, the piece needs a canvas and a raycaster of its own to
        // receive the pointer. It kept its world position, so (150, 150) still hits it.
        piece.Node.AddComponent<Canvas>();
        piece.Node.AddComponent<GraphicRaycaster>();
        Lua.DoString("DragListener.Get(piece).onDrag = function(n, e, pos) rec('drag', pos.x, pos.y) end");
        Pointer.Drag(new Vector2(150, 150), new Vector2(170, 160), steps: 1);
        // The position equals the screen point; measured from the piece's old parent or its own
        // corner it could differ.
        Assert.Equal(new[] { "drag 170 160" }, Calls());
    }

    [Fact]
    public void ALinkClickReportsTheLinkUnderThePressAndOtherClicksNothing()
    {
        // box glyphs at size 24: 12 units a character; "go" covers x 0..24 of the text
        var text = Target("Label", Canvas.Transform, 100, 100, 400, 40).Node;
        // Target adds an image, which is taken off so that the rich text is the node's graphic.
        EngineObject.DestroyImmediate(text.GetComponent<Image>());
        var rich = text.AddComponent<RichText>();
        rich.text = "<a href=shop>go</a> to the shop";
        Lua.SetGlobal("label", text);
        Lua.DoString("TextListener.Get(label).onLink = function(n, id) rec('link', n.Name, id) end");
        FrameLoop.Step();

        // 110 is 10 into the label, within the link's 0 to 24.
        Pointer.Click(new Vector2(110, 125));
        Assert.Equal(new[] { "link Label shop" }, Calls());
        // 300 is 200 into the label: still on its 400 wide rect, but past the link, so nothing is
        // reported.
        Pointer.Click(new Vector2(300, 125));
        Assert.Empty(Calls());
        // pressed on the link, released elsewhere on the text: the press decides
        Pointer.MoveTo(110, 125);
        Pointer.Press();
        FrameLoop.Step();
        Pointer.MoveTo(300, 125);
        FrameLoop.Step();
        Pointer.Release();
        FrameLoop.Step();
        // The release was at 300, off the link, yet the link is reported because the press was at
        // 110.
        Assert.Equal(new[] { "link Label shop" }, Calls());
    }
}
