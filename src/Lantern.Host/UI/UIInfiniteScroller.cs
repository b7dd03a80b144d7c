using System.Numerics;
using Lantern.Engine;

namespace Lantern.Host;

/// <summary>
/// Moves its rect at <see cref="speed"/> and jumps it back by its height (at first activation)
/// whenever it has travelled that far from where it started: an endless strip. The tile length
/// is the height whatever the direction, so a horizontal strip needs a node as high as it repeats.
/// </summary>
public class UIInfiniteScroller : Behaviour
{
    /// <summary>Anchored units per second.</summary>
    public Vector2 speed;

    RectTransform mRect;
    Vector2 mSize;
    Vector2 mPos;

    protected override void Start()
    {
        mRect = Node.RectTransform;
        mSize = mRect.SizeDelta;
        mPos = mRect.AnchoredPosition;
    }

    public void Play() => Enabled = true;

    /// <summary>Stops the strip where it is.</summary>
    public void Stop() => Enabled = false;

    protected override void Update()
    {
        var p = mRect.AnchoredPosition + speed * Time.DeltaTime;
        if (Vector2.Distance(p, mPos) > mSize.Y) p -= Vector2.Normalize(speed) * mSize.Y;
        mRect.AnchoredPosition = p;
    }
}
