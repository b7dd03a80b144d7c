/*
 * Maps a grid that fills downwards, then rightwards, onto the pool kept by UILayout. Whole columns
 * are recycled: each node keeps its row and only its x changes, by the pool's length. Scroll does
 * that work for both paths, telling the moved nodes at once on a scroll event and staying silent
 * when RefreshContent is about to tell the whole pool. CalculateIndex derives the 0-based item
 * from the position alone.
 */
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Host;

/// <summary>A grid of <see cref="rowLimit"/> rows filled column by column, scrolling horizontally.</summary>
public class UILayoutHorizontalTiled : UILayout
{
    /// <summary>x between columns, y between rows.</summary>
    public Vector2 spacing;
    public float cellWidth = 100f;
    public float cellHeight = 100f;
    public int rowLimit = 2;

    static readonly Vector2 POINT = new(0f, 1f);

    float Step => cellWidth + spacing.X;
    float Across => cellHeight + spacing.Y;
    int Columns => (int)MathF.Ceiling(mDataCount / (float)rowLimit);

    protected override void CheckSettings()
    {
        RefuseLimit(rowLimit, "rowLimit");
        RefuseStep(Step, "cellWidth + spacing.x", $"cellWidth {cellWidth}, spacing.x {spacing.X}");
        RefuseStep(Across, "cellHeight + spacing.y", $"cellHeight {cellHeight}, spacing.y {spacing.Y}");
    }

    protected override void SetUpContent()
    {
        mScroll.horizontal = true;
        mScroll.vertical = false;
        Anchor(mContent, POINT);
    }

    protected override int CalculateChindrenCount() => rowLimit * ((int)MathF.Ceiling(WindowWidth / Step) + 1);

    /// <summary>
    /// The column counts in steps of rowLimit and the row is added. With 2 rows, both steps 100 and
    /// no padding, (300, -100) gives 2 * 3 + 1 = 7, the eighth item.
    /// </summary>
    protected override int CalculateIndex(Vector2 pos) =>
        rowLimit * (int)MathF.Truncate((pos.X - padding.left) / Step) + Math.Abs((int)MathF.Truncate((pos.Y + padding.top) / Across));

    /// <summary>
    /// Half the pool's length, in columns. The pool is made of whole columns, so the integer
    /// division is exact as long as rowLimit is the one the pool was built with: 8 nodes in 2 rows
    /// are 4 columns.
    /// </summary>
    protected override float CalculateExtents() => Step * (mChildren.Count / rowLimit) / 2f;

    protected override void CalculateBounds() => SetContentSize(
        Step * Columns + padding.left + padding.right - spacing.X,
        Across * rowLimit + padding.top + padding.bottom - spacing.Y);

    protected override void ResetContent(bool update)
    {
        float s = Step, across = Across;
        for (int i = 0; i < mChildren.Count; i++)
        {
            var item = mChildren[i];
            item.AnchoredPosition = new Vector2(s * (i / rowLimit) + padding.left, -across * (i % rowLimit) - padding.top);
            Anchor(item, POINT);
            if (update) UpdateItem(item, i);
        }
        ResetContentPosition(0);
    }

    protected override void UpdateContent() => Scroll(true);

    void Scroll(bool tell)
    {
        float s = Step, e = CalculateExtents(), span = 2f * e, c = CalculateCenter().X;
        int columns = Columns;
        for (int i = 0; i < mChildren.Count; i++)
        {
            var item = mChildren[i];
            var p = item.AnchoredPosition;
            float d = (p.X + s / 2f) - c;
            if (d < -e)
            {
                var next = new Vector2(p.X + span, p.Y);
                // The column limit alone would let nodes into the empty cells of a part-filled
                // last column. With 7 items in 2 rows, the lower cell of column 4 has index 7 and
                // is refused.
                if (next.X < s * columns + padding.left && CalculateIndex(next) < mDataCount) Move(item, next, tell);
            }
            else if (d > e)
            {
                float x = p.X - span;
                if (x >= padding.left) Move(item, new Vector2(x, p.Y), tell);
            }
        }
    }

    void Move(RectTransform item, Vector2 p, bool tell)
    {
        item.AnchoredPosition = p;
        if (tell) UpdateItem(item, CalculateIndex(p));
    }

    protected override void RefreshContent()
    {
        // A changed count moves the limits, so nodes held back earlier may now be free to move.
        // They are placed first, silently, because the loop below tells each node its final item.
        Scroll(false);
        float span = 2f * CalculateExtents();
        for (int i = 0; i < mChildren.Count; i++)
        {
            var item = mChildren[i];
            var p = item.AnchoredPosition;
            int k = CalculateIndex(p);
            // Moving back a whole span changes the column but not the row, so the node lands on an
            // earlier item of its own row.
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
