using System.Numerics;
using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.Engine.Tests.UI;

/// <summary>What one image node costs to make: a leaf, never tinted, never asked for its inverse matrix.</summary>
public class NodeMemoryTests : UiFixture
{
    const int COUNT = 500;

    [Fact]
    public void AnImageNodeStaysSmall()
    {
        var sprite = Sprite.Create(Solid(4, 4, new Color32(255, 0, 0, 255), "s"));
        var canvas = RootCanvas();
        void make(int count)
        {
            for (int i = 0; i < count; i++)
            {
                var n = Node.CreateUI("I", canvas.Transform);
                n.RectTransform.SizeDelta = new Vector2(16, 16);
                n.AddComponent<Image>().sprite = sprite;
            }
        }
        make(COUNT); // the parent's list of children grown, the code run once
        long before = GC.GetAllocatedBytesForCurrentThread();
        make(COUNT);
        long each = (GC.GetAllocatedBytesForCurrentThread() - before) / COUNT;

        // node, rect transform, image and its mesh cache; no inverse matrix, child list, tint or slot array of their own
        Assert.InRange(each, 0, 1_220); // 1,352 with all of them
    }
}
