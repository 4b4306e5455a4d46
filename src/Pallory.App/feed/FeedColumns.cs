using System.Numerics;
using Pallory.Engine;
using Pallory.Engine.UI;

namespace Pallory.App.FeedScreen;

/// <summary>
/// Lays the feed's cards out in as many columns as the list is wide enough for (one on a phone-shaped window, up
/// to <see cref="MaxColumns"/> on a wide one), centred, so a wide window shows more cards instead of one narrow
/// column between empty margins.
/// </summary>
public sealed class FeedColumns : Behaviour
{
    public const int MaxColumns = 3;

    [SceneField] internal Feed _feed = null!;
    [SceneField] internal GridLayoutGroup _grid = null!;

    /// <summary>Width of one column on the phone reference; the cards are centred in it.</summary>
    internal float _columnWidth;

    internal int Columns => Math.Max(1, _grid.ConstraintCount);

    /// <summary>How many columns a list <paramref name="width"/> canvas units wide holds.</summary>
    internal static int ColumnsFor(float width, float columnWidth, float cellWidth) =>
        width < columnWidth ? 1 : Math.Clamp((int)((width - (columnWidth - cellWidth)) / cellWidth), 1, MaxColumns);

    // Before the layout pass of the same frame, so a resize never shows one frame of the old column count.
    protected override void LateUpdate()
    {
        float width = SceneObject.RectTransform!.GetLocalRect().Width;
        int columns = ColumnsFor(width, _columnWidth, _grid.CellSize.X);
        if (columns == _grid.ConstraintCount) return;
        _grid.ConstraintCount = columns;
        var cards = _grid.SceneObject.RectTransform!;
        float cardsWidth = columns == 1 ? _columnWidth : columns * _grid.CellSize.X;
        cards.SizeDelta = new Vector2(cardsWidth, cards.SizeDelta.Y);
        _grid.PaddingLeft = (cardsWidth - columns * _grid.CellSize.X) / 2;
        _feed.SizeList();
    }
}
