/*
 * Runs scripts that use engine features through their full Lantern.Engine names and checks the
 * effect on host objects. The first test sizes a rect by axis and then writes, listens to and
 * filters the debug log. The second starts a path tween and a scale animation on one node and runs
 * frames until both are over. Results are read from the host objects, from the log caught by the
 * sandbox and from Lua globals that the callbacks fill.
 */
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Host.Tests.LuaHost.Bindings;

/// <summary>Engine kinds as scripts use them: the rect axis, the debug log, path tweens and the tween-animation component.</summary>
public class EngineKindScriptTests
{
    [Fact]
    public void ScriptsSizeARectByAxisAndWriteTheDebugLog()
    {
        using var s = new EngineLuaSandbox();
        var parent = new Node("parent", true);
        var child = new Node("child", true);
        child.Transform.SetParent(parent.Transform);
        s.Lua["rect"] = child.Transform;
        s.Run(@"local Axis = Lantern.Engine.RectTransform.Axis
                rect:SetSizeWithCurrentAnchors(Axis.Vertical, 40)
                rect:SetSizeWithCurrentAnchors(Axis.Horizontal, 30)
                lines = {}
                Lantern.Engine.Debug.LogMessageReceived:Add(function(level, text) lines[#lines + 1] = level .. ':' .. text end)
                Lantern.Engine.Debug.Log('plain line')
                Lantern.Engine.Debug.LogWarning(12)
                Lantern.Engine.Debug.LogErrorFormat('{0} of {1}', { 3, 'four' })");
        // The two calls set one axis each, and the second leaves the first in place: 30 wide from
        // Horizontal, 40 high from Vertical.
        Assert.Equal(new Vector2(30, 40), ((RectTransform)child.Transform).Rect.Size);
        Assert.Contains((LogLevel.Info, "plain line"), s.Logged);
        // The script passed the number 12, which is logged as its text.
        Assert.Contains((LogLevel.Warning, "12"), s.Logged);
        // The format arguments are a Lua table, whose first entry fills {0}.
        Assert.Contains((LogLevel.Error, "3 of four"), s.Logged);
        Assert.Equal(1, s.Eval<int>("Lantern.Engine.RectTransform.Axis.Vertical"));
        // The host's log was checked without running a frame; the Lua listener's table is read
        // only after one.
        FrameLoop.Step();
        // The level reaches the listener as an integer: 0 for Info, 1 for Warning and 2 for Error.
        Assert.Equal("0:plain line,1:12,2:3 of four", s.Eval<string>("table.concat(lines, ',')"));
        Assert.Equal(2, s.Eval<int>("Lantern.Engine.LogLevel.Error"));
        // Takes the listener off, so the filter lines below are not collected in the table.
        s.Run("Lantern.Engine.Debug.LogMessageReceived:RemoveAll()");
        // a filter on the scripts' own lines
        s.Run(@"Lantern.Engine.Debug.filter = function(level, text) return text ~= 'noise' end
                Lantern.Engine.Debug.Log('noise')
                Lantern.Engine.Debug.Log('signal')
                Lantern.Engine.Debug.filter = nil
                Lantern.Engine.Debug.Log('noise again')");
        // The filter returned false for exactly this text, so the line was dropped, while 'signal'
        // passed. Setting the filter to nil removes it.
        Assert.DoesNotContain((LogLevel.Info, "noise"), s.Logged);
        Assert.Contains((LogLevel.Info, "signal"), s.Logged);
        Assert.Contains((LogLevel.Info, "noise again"), s.Logged);
    }

    [Fact]
    public void ScriptsTweenAlongPathsAndHearFromATweenAnimation()
    {
        using var s = new EngineLuaSandbox();
        var node = new Node("mover");
        s.Lua["node"] = node;
        s.Run(@"local E = Lantern.Engine
                reached = {}
                E.PathTweens.TweenPath(node.Transform, { Vector3.New(10, 0, 0), Vector3.New(10, 10, 0) }, 1, E.PathType.CatmullRom, E.PathMode.Full3D,
                    function(i) reached[#reached + 1] = i end)
                anim = node:AddComponent(typeof(E.TweenAnimation))
                anim.animationType = E.TweenAnimationType.Scale
                anim.endValueV3 = Vector3.New(2, 2, 2)
                anim.duration = 0.5
                anim.onComplete = function(a) finished = a end");
        // Fifteen frames of 0.1 s make 1.5 s, enough for the 1 s path and the 0.5 s animation.
        FrameLoop.StepFrames(15, 0.1f);
        // The node must rest at the last point of the path, within a small tolerance for float
        // rounding.
        Assert.True(Vector3.Distance(new Vector3(10, 10, 0), node.Transform.Position) < 1e-3f, "at " + node.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), node.Transform.LocalScale);
        // rawequal skips the equality metamethod, so the callback must have received the very same
        // Lua value that AddComponent returned.
        Assert.True(s.Eval<bool>("rawequal(finished, anim)"));
        // Waypoints are reported by index from 0, in order: 0 for (10, 0, 0) and 1 for (10, 10,
        // 0).
        Assert.Equal("0,1", s.Eval<string>("table.concat(reached, ',')"));
    }
}
