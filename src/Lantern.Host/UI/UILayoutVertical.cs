/*
 * Supplies the one-column geometry that UILayout drives, with y running downwards from 0 into
 * negative values. ResetContent stacks the pool from the top, UpdateContent answers scroll events
 * by moving nodes one pool length up or down, and RefreshContent re-tells them after a data
 * change. The item index is worked out from y each time, so a node's position is the only record
 * of what it shows.
 */
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Host;

/// <summary>One column, item 1 at the top, scrolling vertically.</summary>
public class UILayoutVertical : UILayout
{
    public float spacing;
    public float cellHeight = 100f;

    static readonly Vector2 POINT = new(0.5f, 1f);

    float Step => cellHeight + spacing;

    protected override void CheckSettings() => RefuseStep(Step, "cellHeight + spacing", $"cellHeight {cellHeight}, spacing {spacing}");

    protected override void SetUpContent()
    {
        mScroll.horizontal = false;
        mScroll.vertical = true;
        Anchor(mContent, POINT);
    }

    protected override int CalculateChindrenCount() => (int)MathF.Ceiling(WindowHeight / Step) + 1;

    /// <summary>
    /// Positions below the top are negative, hence the absolute value. With padding.top 10 and a
    /// step of 100, y = -210 gives -2 and so index 2, the third item.
    /// </summary>
    protected override int CalculateIndex(Vector2 pos) => Math.Abs((int)MathF.Truncate((pos.Y + padding.top) / Step));

    protected override float CalculateExtents() => Step * mChildren.Count / 2f;

    protected override void CalculateBounds() => SetContentHeight(Step * mDataCount + padding.top + padding.bottom - spacing);

    protected override void ResetContent(bool update)
    {
        float s = Step;
        for (int i = 0; i < mChildren.Count; i++)
        {
            var item = mChildren[i];
            item.AnchoredPosition = new Vector2(padding.left, -s * i - padding.top);
            Anchor(item, POINT);
            if (update) UpdateItem(item, i);
        }
        ResetContentPosition(1);
    }

    protected override void UpdateContent()
    {
        float s = Step, e = CalculateExtents(), span = 2f * e, c = CalculateCenter().Y;
        for (int i = 0; i < mChildren.Count; i++)
        {
            var item = mChildren[i];
            var p = item.AnchoredPosition;
            // The pivot is on the node's top edge, so half a step down is its middle. A negative d
            // below -e means the node is under the window and belongs above.
            float d = (p.Y - s / 2f) - c;
            if (d < -e)
            {
                float y = p.Y + span;
                if (y <= -padding.top) Move(item, new Vector2(p.X, y));
            }
            else if (d > e)
            {
                float y = p.Y - span;
                // Strictly above the limit, because the last item starts one step earlier: 20
                // items of step 100 without padding allow -1900 and refuse -2000.
                if (y > -s * mDataCount - padding.top) Move(item, new Vector2(p.X, y));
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
            if (k >= mDataCount && item.Node.ActiveSelf)
            {
                p.Y += span;
                item.AnchoredPosition = p;
                k = CalculateIndex(p);
            }
            UpdateItem(item, k);
        }
    }
}
