using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.Host;

/// <summary>
/// Paints every glyph of its node's text from <see cref="topColor"/> at its top edge to
/// <see cref="bottomColor"/> at its bottom edge; only the text colour's opacity survives. New
/// colours show at the text's next mesh rebuild.
/// </summary>
public class UIGradientText : BaseMeshEffect
{
    public Color topColor = Color.White;
    public Color bottomColor = Color.Black;

    List<UIVertex> mVertexList;
    Text mText;

    public void SetPixel(Color top, Color bottom)
    {
        topColor = top;
        bottomColor = bottom;
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!Enabled || Node == null || !Node.ActiveInHierarchy) return;
        mVertexList ??= new List<UIVertex>();
        if (mText == null) mText = GetComponent<Text>();
        vh.GetUIVertexStream(mVertexList);
        float alpha = mText == null ? 1f : mText.color.a;
        topColor.a = alpha;
        bottomColor.a = alpha;
        Color32 top = topColor, bottom = bottomColor;
        // Each glyph quad arrives as top-left, top-right, bottom-right, bottom-right, bottom-left, top-left.
        for (int i = 0; i + 5 < mVertexList.Count; i += 6)
        {
            Paint(i, top); Paint(i + 1, top); Paint(i + 5, top);
            Paint(i + 2, bottom); Paint(i + 3, bottom); Paint(i + 4, bottom);
        }
        vh.Clear();
        vh.AddUIVertexTriangleStream(mVertexList);
    }

    void Paint(int i, Color32 c)
    {
        var v = mVertexList[i];
        v.color = c;
        mVertexList[i] = v;
    }
}
