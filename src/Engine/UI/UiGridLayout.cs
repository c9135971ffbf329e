using System.Numerics;

namespace Crawlsim.Engine.UI;

/// <summary>
/// Places the active children in a grid of equal cells, row by row from the top-left (level slots,
/// colour swatches, skins). With <see cref="Columns"/> 0 as many columns fit as the width allows.
/// With <see cref="FitContent"/> the rectangle takes the height (or, with one row, the width) of its
/// cells, which a scroll view then scrolls.
/// </summary>
public sealed class UiGridLayout : Component, IUiLayoutGroup
{
    public Vector2 CellSize { get; set; } = new(120f, 120f);
    public Vector2 Spacing { get; set; } = new(16f, 16f);
    public UiInsets Padding { get; set; } = UiInsets.Zero;
    /// <summary>Fixed number of columns; 0 fits as many as the width allows.</summary>
    public int Columns { get; set; }
    /// <summary>Centre the cells horizontally in the rectangle (otherwise from the left).</summary>
    public bool CenterHorizontally { get; set; } = true;
    public bool FitContent { get; set; }

    public void Arrange(UiRect rect)
    {
        var size = rect.LayoutSizeCached;
        int count = 0;
        var ch = Transform.Children;
        for (int i = 0; i < ch.Count; i++) if (ch[i].Object.ActiveSelf && ch[i].Object.GetComponent<UiRect>() != null) count++;

        int cols = Columns;
        if (cols <= 0)
        {
            float inner = size.X - Padding.Left - Padding.Right;
            cols = Math.Max(1, (int)MathF.Floor((inner + Spacing.X) / (CellSize.X + Spacing.X)));
            if (FitContent && count > 0) cols = Math.Min(cols, count);
        }
        int rows = count == 0 ? 0 : (count + cols - 1) / cols;

        if (FitContent)
        {
            float h = Padding.Top + Padding.Bottom + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
            float w = Padding.Left + Padding.Right + cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X;
            bool changed = false;
            var s = rect.Size;
            if (rect.AnchorMin.Y == rect.AnchorMax.Y && s.Y != h) { s.Y = h; changed = true; }
            if (rows <= 1 && Columns <= 0 && rect.AnchorMin.X == rect.AnchorMax.X && s.X != w) { s.X = w; changed = true; }
            if (changed)
            {
                // The new size takes effect at the next layout pass; note it now for the cells below.
                rect.Size = s;
                size = new Vector2(rect.AnchorMin.X == rect.AnchorMax.X ? s.X : size.X, rect.AnchorMin.Y == rect.AnchorMax.Y ? s.Y : size.Y);
            }
        }

        int usedCols = Math.Min(cols, Math.Max(count, 1));
        float blockW = usedCols * CellSize.X + Math.Max(0, usedCols - 1) * Spacing.X;
        float x0 = CenterHorizontally ? (size.X - blockW) * 0.5f : Padding.Left;
        int k = 0;
        for (int i = 0; i < ch.Count; i++)
        {
            var o = ch[i].Object;
            if (!o.ActiveSelf) continue;
            var r = o.GetComponent<UiRect>();
            if (r == null) continue;
            int row = k / cols, col = k % cols;
            k++;
            r.AnchorMin = r.AnchorMax = UiAnchor.TopLeft;
            r.Pivot = UiAnchor.Center;
            r.Size = CellSize;
            r.AnchoredPosition = new Vector2(x0 + col * (CellSize.X + Spacing.X) + CellSize.X * 0.5f,
                Padding.Top + row * (CellSize.Y + Spacing.Y) + CellSize.Y * 0.5f);
        }
    }
}
