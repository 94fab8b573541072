using System.Numerics;
using Lumora.Platform;

namespace Lumora.Runtime.Screens;

/// <summary>
/// Places the child rects of its object in equal columns, row by row in child order, each row as high as
/// its tallest item; the object's own height becomes the grid's, so a scroll list can measure it.
/// </summary>
public class ColumnGrid : Component
{
    public int Columns = 2;
    public float Spacing = 16f;
    public float PaddingTop, PaddingBottom, PaddingLeft, PaddingRight;

    protected override void LateUpdate() => Rebuild();

    public void Rebuild()
    {
        int columns = System.Math.Max(1, Columns);
        float shrink = (PaddingLeft + PaddingRight + (columns - 1) * Spacing) / columns;
        var kids = Transform;
        float y = PaddingTop, rowHeight = 0f;
        int column = 0, placed = 0;
        for (int i = 0; i < kids.ChildCount; i++)
        {
            var go = kids.GetChild(i).GameObject;
            if (!go.ActiveSelf) continue;
            var r = go.GetComponent<UIRect>();
            if (r == null) continue;
            if (column == columns)
            {
                y += rowHeight + Spacing;
                rowHeight = 0f;
                column = 0;
            }
            r.AnchorMin = new Vector2((float)column / columns, 0f);
            r.AnchorMax = new Vector2((float)(column + 1) / columns, 0f);
            r.Pivot = new Vector2(0.5f, 0f);
            r.SizeDelta = new Vector2(-shrink, r.SizeDelta.Y);
            r.AnchoredPosition = new Vector2(PaddingLeft - (column + 0.5f) * shrink + column * Spacing, y);
            rowHeight = System.MathF.Max(rowHeight, r.SizeDelta.Y);
            column++;
            placed++;
        }
        float height = placed == 0 ? PaddingTop + PaddingBottom : y + rowHeight + PaddingBottom;
        var own = GetComponent<UIRect>();
        if (own != null) own.SizeDelta = new Vector2(own.SizeDelta.X, height);
    }
}
