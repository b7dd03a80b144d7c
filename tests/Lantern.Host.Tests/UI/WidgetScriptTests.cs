/*
 * Drives the sprite animation, gradient and material widgets from Lua code and checks the results
 * on both sides: values and callbacks that the script records with rec, and the C# components
 * afterwards. Nodes and assets are made in C# and handed over as globals before the script that
 * names them runs. Calls returns the records in the order they were made.
 */
using Lantern.Engine;
using Lantern.Engine.UI;
using Lantern.Host.Tests.LuaHost.Listeners;

namespace Lantern.Host.Tests.UI;

/// <summary>The animation widgets as scripts drive them: clips built in Lua, callbacks with the node.</summary>
public class WidgetScriptTests : ListenerFixture
{
    [Fact]
    public void ScriptsBuildClipsPlayAQueueAndHearTheEndOfAOneShot()
    {
        var tex = new Texture2D(8, 8);
        var node = Node.CreateUI("Hero", Canvas.Transform);
        node.AddComponent<Image>();
        Lua.SetGlobal("hero", node);
        Lua.SetGlobal("a", Sprite.Create(tex, name: "a"));
        Lua.SetGlobal("b", Sprite.Create(tex, name: "b"));
        Lua.DoString("""
            local data = hero:AddComponent(UIAnimationData)
            local idle = UIAnimationData.Data.New()
            idle.name = 'idle' idle.sprites = { a, b }
            local hit = UIAnimationData.Data.New()
            hit.name = 'hit' hit.sprites = { b }
            data.data = { idle, hit }
            rec(#data:GetSprites('idle'), data:Contains('hit'), data:Contains('run'))
            anim = hero:AddComponent(UIAnimation)
            anim.image = hero:GetComponent(Lantern.Engine.UI.Image)
            anim.animationData = data
            anim.fps = 10
            anim.onComplete = function(n) rec('complete', n.Name, anim.image.sprite.Name) end
            anim:Play({ 'hit', 'idle' })
            rec(anim.action, anim.isLoop)
            """);
        // The clip hit has one sprite and at 10 fps is over after 0.1 s, so this step brings the
        // queue to idle, which loops as its last clip.
        FrameLoop.Step(0.1f);
        // With the loop flag false the clip ends once; the image still shows b, the only sprite of
        // hit, when onComplete runs.
        Lua.DoString("rec(anim.action, anim.isLoop) anim:Play('hit', false)");
        FrameLoop.StepFrames(2, 0.1f);
        Assert.Equal(new[] { "2 true false", "hit false", "idle true", "complete Hero b" }, Calls());

        // Length is sprites over fps, 2 / 4 = 0.5 s, which the three steps of 0.25 s below pass.
        // The recorded isPlay, isSnap and isDestroyOnFinish are untouched defaults.
        Lua.DoString("""
            local s = hero:AddComponent(UISpriteAnimation)
            s:SetSprites({ a, b })
            s.fps = 4
            s.isLoop = false
            s.onComplete = function(n) rec('sprites done', n.Name) end
            rec(s.Length, s.fps, s.isPlay, s.isSnap, s.isDestroyOnFinish, #s.sprites)
            """);
        FrameLoop.StepFrames(3, 0.25f);
        Assert.Equal(new[] { "0.5 4 true false false 2", "sprites done Hero" }, Calls());
    }

    [Fact]
    public void ScriptsSetGradientsAndGreyOutAPanelWithAWhiteList()
    {
        var panel = Node.CreateUI("Panel", Canvas.Transform);
        var a = Node.CreateUI("A", panel.Transform).AddComponent<Image>();
        var b = Node.CreateUI("B", panel.Transform).AddComponent<Image>();
        var label = Node.CreateUI("Label", panel.Transform).AddComponent<Text>();
        Lua.SetGlobal("panel", panel);
        Lua.SetGlobal("b", b.Node);
        Lua.SetGlobal("grey", new Material((Shader)null, "grey"));
        // The white list is set before the material, so b is spared when grey is handed out.
        // SetWhiteList takes a Lua table as well as a C# list, and emptying the list afterwards
        // does not grey b.
        Lua.DoString("""
            local g = panel:AddComponent(UIMaterialGraphic)
            g:SetWhiteList({ b })
            g.material = grey
            rec(g.material.Name, g.whiteList.Count)
            local list = System.Collections.Generic.List_Node.New()
            g:SetWhiteList(list)
            rec(g.whiteList.Count)
            local t = panel.Transform:Find('Label').Node:AddComponent(UIGradientText)
            t:SetPixel(Color.New(1, 0, 0, 1), Color.New(0, 0, 1, 1))
            rec(t.topColor.r, t.bottomColor.b)
            """);
        Assert.Equal(new[] { "grey 1", "0", "1 1" }, Calls());
        Assert.Equal("grey", a.material.Name);
        Assert.Null(b.material);
        // The Text takes the material too, not only the images.
        Assert.Equal("grey", label.material.Name);
    }
}
