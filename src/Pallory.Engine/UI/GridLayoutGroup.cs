using System.Numerics;

namespace Pallory.Engine.UI;

/// <summary>
/// Places the active children in fixed cells, ConstraintCount per row, left to right and top to bottom from
/// the top-left corner of its rect. The children's anchors and pivots are set to the top-left; its own size
/// is left alone.
/// </summary>
public sealed class GridLayoutGroup : Behaviour
{
    public Vector2 CellSize = new(100, 100);
    public Vector2 Spacing;
    public int ConstraintCount = 1;
    public float PaddingTop, PaddingLeft;

    internal void Arrange()
    {
        int columns = Math.Max(1, ConstraintCount);
        int index = 0;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i) is not RectTransform child || !child.SceneObject.ActiveSelf) continue;
            int col = index % columns, row = index / columns;
            float x = PaddingLeft + col * (CellSize.X + Spacing.X);
            float y = PaddingTop + row * (CellSize.Y + Spacing.Y);
            var top = new Vector2(0, 1);
            child.AnchorMin = top;
            child.AnchorMax = top;
            child.Pivot = top;
            child.SizeDelta = CellSize;
            child.AnchoredPosition = new Vector2(x, -y);
            index++;
        }
    }
}
