/*
 * Supplies the one-row geometry that UILayout drives; the base class owns the pool and decides
 * when these overrides run. ResetContent lays the nodes out from the left edge, a scroll event
 * then reaches UpdateContent, which shifts nodes by a whole pool length, and RefreshContent
 * re-tells them where they stand. No node stores its data index: CalculateIndex reads it back from
 * x, so positions must stay on the grid of Step.
 */
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Host;

/// <summary>One row, item 1 at the left, scrolling horizontally.</summary>
public class UILayoutHorizontal : UILayout
{
    public float spacing;
    public float cellWidth = 100f;

    static readonly Vector2 POINT = new(0f, 0.5f);

    float Step => cellWidth + spacing;

    protected override void CheckSettings() => RefuseStep(Step, "cellWidth + spacing", $"cellWidth {cellWidth}, spacing {spacing}");

    protected override void SetUpContent()
    {
        mScroll.horizontal = true;
        mScroll.vertical = false;
        Anchor(mContent, POINT);
    }

    /// <summary>
    /// The extra node covers the item cut by the far edge: a window of 350 with a step of 100 can
    /// touch 5 items, and 4 + 1 gives 5.
    /// </summary>
    protected override int CalculateChindrenCount() => (int)MathF.Ceiling(WindowWidth / Step) + 1;

    protected override int CalculateIndex(Vector2 pos) => Math.Abs((int)MathF.Truncate((pos.X - padding.left) / Step));

    protected override float CalculateExtents() => Step * mChildren.Count / 2f;

    protected override void CalculateBounds() => SetContentWidth(Step * mDataCount + padding.left + padding.right - spacing);

    protected override void ResetContent(bool update)
    {
        float s = Step;
        for (int i = 0; i < mChildren.Count; i++)
        {
            var item = mChildren[i];
            item.AnchoredPosition = new Vector2(s * i + padding.left, -padding.top);
            Anchor(item, POINT);
            if (update) UpdateItem(item, i);
        }
        ResetContentPosition(0);
    }

    protected override void UpdateContent()
    {
        float s = Step, e = CalculateExtents(), span = 2f * e, c = CalculateCenter().X;
        for (int i = 0; i < mChildren.Count; i++)
        {
            var item = mChildren[i];
            var p = item.AnchoredPosition;
            float d = (p.X + s / 2f) - c;
            if (d < -e)
            {
                float x = p.X + span;
                // The last item starts one step before this limit: 20 items of step 100 without
                // padding allow x = 1900 but not 2000.
                if (x < s * mDataCount + padding.left) Move(item, new Vector2(x, p.Y));
            }
            else if (d > e)
            {
                float x = p.X - span;
                if (x >= padding.left) Move(item, new Vector2(x, p.Y));
            }
        }
    }

    void Move(RectTransform item, Vector2 p)
    {
        item.AnchoredPosition = p;
        UpdateItem(item, CalculateIndex(p));
    }

    protected override void RefreshContent()
    {
        if (mChildren.Count == 0) return;
        float span = 2f * CalculateExtents();
        for (int i = 0; i < mChildren.Count; i++)
        {
            var item = mChildren[i];
            var p = item.AnchoredPosition;
            int k = CalculateIndex(p);
            // After the count shrinks, a node can stand past the end. With 5 nodes and 8 items
            // left, one at index 11 goes back one span to index 6.
            if (k >= mDataCount && item.Node.ActiveSelf)
            {
                p.X -= span;
                item.AnchoredPosition = p;
                k = CalculateIndex(p);
            }
            UpdateItem(item, k);
        }
    }
}
