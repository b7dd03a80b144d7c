/*
 * Checks that DrawListBuilder.Build runs the Canvas.willRenderCanvases handlers before it collects
 * batches, so a texture swapped by a handler is already in that build's result.
 */
using System.Numerics;
using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.Engine.Tests.UI;

public class WillRenderTests : UiFixture
{
    [Fact]
    public void HandlersRunBeforeEachBuildAndWhatTheyChangeIsDrawnInIt()
    {
        var c = RootCanvas();
        var pic = Add<RawImage>("pic", c.Transform, new Vector2(10, 10));
        pic.texture = Solid(1, 1, Color32.White, "first");
        var second = Solid(1, 1, Color32.White, "second");
        int calls = 0;
        Action broken = () => throw new InvalidOperationException("late change failed");
        Action swap = () => { calls++; pic.texture = second; };
        // Added ahead of swap, so the count of 1 below proves that a throwing handler neither
        // stops the later one nor escapes from Build.
        Canvas.willRenderCanvases += broken;
        Canvas.willRenderCanvases += swap;
        var batches = DrawListBuilder.Build().BatchSpan.ToArray();
        Assert.Equal(1, calls);
        Assert.Equal("second", Assert.Single(batches).texture.Name);
        Canvas.willRenderCanvases -= swap;
        Canvas.willRenderCanvases -= broken;
        DrawListBuilder.Build();
        Assert.Equal(1, calls);
    }
}
