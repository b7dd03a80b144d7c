/*
 * Checks how bound engine methods with out and nullable parameters look from Lua. An out value
 * follows the normal result as a second one, and nil or an omitted argument leaves a nullable
 * parameter unset, so that the engine's default applies.
 */
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Host.Tests.LuaHost.Bindings;

/// <summary>Engine members whose parameters are out or nullable, called from Lua.</summary>
public class ParameterFormTests
{
    [Fact]
    public void AnOutParameterComesBackAsAnExtraResult()
    {
        using var s = new EngineLuaSandbox();
        var panel = Node.CreateUI("panel").RectTransform;
        panel.LocalPosition = new Vector3(100, 50, 0);
        s.Lua["panel"] = panel;
        s.Run("ok, at = Lantern.Engine.UI.RectTransformUtility.ScreenPointToLocalPointInRectangle(panel, Vector2.New(130, 40), nil)");
        Assert.True(s.Eval<bool>("ok"));
        // The panel sits at (100, 50), so the point (130, 40) is (30, -10) from it.
        Assert.Equal(new Vector2(30, -10), s.Eval<Vector2>("at"));
        // Counting with select shows that both results are returned, without depending on their
        // values.
        Assert.Equal(2, s.Eval<int>("select('#', Lantern.Engine.UI.RectTransformUtility.ScreenPointToWorldPointInRectangle(panel, Vector2.New(1, 2), nil))"));
    }

    [Fact]
    public void ANullableParameterTakesNilOrAValue()
    {
        using var s = new EngineLuaSandbox();
        s.Lua["tex"] = new Texture2D(8, 4, name: "atlas");
        var whole = s.Eval<Sprite>("Lantern.Engine.Sprite.Create(tex)");
        // With no rect given, the sprite covers the whole 8 by 4 texture.
        Assert.Equal(new Rect(0, 0, 8, 4), whole.rect);
        var part = s.Eval<Sprite>("Lantern.Engine.Sprite.Create(tex, Rect.New(2, 0, 4, 4), nil, Vector4.New(1, 1, 1, 1), 'part')");
        Assert.Equal(new Rect(2, 0, 4, 4), part.rect);
        // The nil pivot became the centre, while the arguments after it kept their places.
        Assert.Equal(new Vector2(0.5f, 0.5f), part.pivot);
        Assert.Equal(new Vector4(1, 1, 1, 1), part.border);
        Assert.Equal("part", part.Name);
        Assert.Equal(new Vector2(0, 1), s.Eval<Sprite>("Lantern.Engine.Sprite.Create(tex, nil, Vector2.New(0, 1))").pivot);
        // A string fits neither a rect nor nil, so the call is refused by name.
        Assert.Contains("invalid arguments to method: Sprite.Create", s.Error("Lantern.Engine.Sprite.Create(tex, 'wide')").Message);
    }
}
