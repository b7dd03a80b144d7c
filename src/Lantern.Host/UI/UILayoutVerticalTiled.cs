/*
 * Maps a grid that fills rightwards, then downwards, onto the pool kept by UILayout. Nodes keep
 * their column for good and travel between rows by the pool's height. Scroll event and data
 * refresh share the same placement pass, Scroll, which calls onUpdate through Move only for the
 * first; RefreshContent places silently and then tells the pool itself. Both rely on
 * CalculateIndex turning a position back into a 0-based item.
 */
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Host;

/// <summary>A grid of <see cref="columnLimit"/> columns filled row by row, scrolling vertically.</summary>
public class UILayoutVerticalTiled : UILayout
{
    /// <summary>x between columns, y between rows.</summary>
    public Vector2 spacing;
    public float cellWidth = 100f;
    public float cellHeight = 100f;
    public int columnLimit = 2;

    static readonly Vector2 POINT = new(0f, 1f);

    float Step => cellHeight + spacing.Y;
    float Across => cellWidth + spacing.X;
    /// <summary>
    /// A part-filled row still takes a full row of height: 8 items in 3 columns need 3 rows.
    /// </summary>
    int Rows => (int)MathF.Ceiling(mDataCount / (float)columnLimit);

    protected override void CheckSettings()
    {
        RefuseLimit(columnLimit, "columnLimit");
        RefuseStep(Step, "cellHeight + spacing.y", $"cellHeight {cellHeight}, spacing.y {spacing.Y}");
        RefuseStep(Across, "cellWidth + spacing.x", $"cellWidth {cellWidth}, spacing.x {spacing.X}");
    }

    protected override void SetUpContent()
    {
        mScroll.horizontal = false;
        mScroll.vertical = true;
        Anchor(mContent, POINT);
    }

    protected override int CalculateChindrenCount() => columnLimit * ((int)MathF.Ceiling(WindowHeight / Step) + 1);

    /// <summary>
    /// With 3 columns, both steps 100 and no padding, (200, -100) gives 3 * 1 + 2 = 5, the sixth
    /// item. The row's absolute value undoes the downward, negative y.
    /// </summary>
    protected override int CalculateIndex(Vector2 pos) =>
        columnLimit * Math.Abs((int)MathF.Truncate((pos.Y + padding.top) / Step)) + (int)MathF.Truncate((pos.X - padding.left) / Across);

    /// <summary>
    /// Counts rows, not nodes: 12 nodes in 3 columns are 4 rows, so a step of 100 gives 200. The
    /// division is exact only while columnLimit matches the one the pool was built with.
    /// </summary>
    protected override float CalculateExtents() => Step * (mChildren.Count / columnLimit) / 2f;

    protected override void CalculateBounds() => SetContentSize(
        Across * columnLimit + padding.left + padding.right - spacing.X,
        Step * Rows + padding.top + padding.bottom - spacing.Y);

    protected override void ResetContent(bool update)
    {
        float s = Step, across = Across;
        for (int i = 0; i < mChildren.Count; i++)
        {
            var item = mChildren[i];
            item.AnchoredPosition = new Vector2(across * (i % columnLimit) + padding.left, -s * (i / columnLimit) - padding.top);
            Anchor(item, POINT);
            if (update) UpdateItem(item, i);
        }
        ResetContentPosition(1);
    }

    protected override void UpdateContent() => Scroll(true);

    void Scroll(bool tell)
    {
        float s = Step, e = CalculateExtents(), span = 2f * e, c = CalculateCenter().Y;
        int rows = Rows;
        for (int i = 0; i < mChildren.Count; i++)
        {
            var item = mChildren[i];
            var p = item.AnchoredPosition;
            float d = (p.Y - s / 2f) - c;
            if (d < -e)
            {
                float y = p.Y + span;
                // Only the top edge needs checking here, since moving up leads to lower indexes.
                if (y <= -padding.top) Move(item, new Vector2(p.X, y), tell);
            }
            else if (d > e)
            {
                var next = new Vector2(p.X, p.Y - span);
                // The row limit admits the whole last row, so the index is tested as well: with 8
                // items in 3 columns, the third cell of row 3 has index 8 and stays empty.
                if (next.Y > -s * rows - padding.top && CalculateIndex(next) < mDataCount) Move(item, next, tell);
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
        Scroll(false);
        float span = 2f * CalculateExtents();
        for (int i = 0; i < mChildren.Count; i++)
        {
            var item = mChildren[i];
            var p = item.AnchoredPosition;
            int k = CalculateIndex(p);
            // One span up keeps the column and lowers the index by the pool's size. If that is
            // still past the end, UpdateItem does not call onUpdate.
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
