/*
 * Runs layout groups, layout elements and a content size fitter on small trees of rects and
 * compares the results with sums worked out by hand. Each test builds its tree under a Ui.Root
 * canvas, sets the group's fields, then settles the layout with Frame() or
 * Canvas.ForceUpdateCanvases(). Positions and sizes are read after that call, and a test that
 * changes the tree later settles it once more before reading again.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

/// <summary>Layout groups, elements and fitters, settled by the frame loop before drawing.</summary>
public class LayoutTests : WorldTest
{
    /// <summary>
    /// The returned rect is non-null because Ui.Child creates its object with a rect. Here size is
    /// only the starting size, which a group or fitter may overwrite.
    /// </summary>
    private static RectTransform Box(string name, Transform parent, Vector2 size)
    {
        var go = Ui.Child(name, parent);
        go.rectTransform!.sizeDelta = size;
        return go.rectTransform;
    }

    [Fact]
    public void GridWithThreeFixedColumnsPlacesSevenCellsInRowsOfThreeThreeAndOne()
    {
        var root = Ui.Root("UIRoot");
        var gridRect = Box("grid", root.transform, new Vector2(500, 400));
        var grid = gridRect.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(100, 80);
        grid.spacing = new Vector2(10, 20);
        grid.padding = new RectOffset(5, 0, 7, 0);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 3;
        // The cells start at 10 by 10, so finding 100 by 80 after the frame proves that the grid
        // sized them.
        var cells = Enumerable.Range(0, 7).Select(i => Box($"cell{i}", gridRect, new Vector2(10, 10))).ToArray();
        Frame();
        for (int i = 0; i < 7; i++)
        {
            // Top-left anchored, pivot in the middle: x from the left edge, y down from the top.
            var expected = new Vector2(5 + 110 * (i % 3) + 50, -(7 + 100 * (i / 3)) - 40);
            // The steps of 110 and 100 are cell size plus spacing. Cell 4 is in column 1, row 1: x
            // = 5 + 110 + 50 = 165 and y = -(7 + 100) - 40 = -147.
            Assert.Equal(expected, cells[i].anchoredPosition);
            Assert.Equal(new Vector2(100, 80), cells[i].sizeDelta);
        }
        Assert.Equal(3, cells.Select(c => c.anchoredPosition.Y).Distinct().Count());
        // Its preferred height is three rows.
        Assert.Equal(7 + 3 * 80 + 2 * 20, LayoutUtility.GetPreferredHeight(gridRect));

        // A cell deactivated later closes the gap in the same frame's settle.
        cells[1].gameObject.SetActive(false);
        Frame();
        // Cell 2 now has the slot that cell 1 held, column 1 of row 0, so inactive children must
        // not count as cells.
        Assert.Equal(new Vector2(5 + 110 + 50, -47), cells[2].anchoredPosition);
    }

    [Fact]
    public void VerticalGroupGivesTheFlexibleChildTheRestOfTheHeight()
    {
        var root = Ui.Root("UIRoot");
        var column = Box("column", root.transform, new Vector2(300, 500));
        var group = column.gameObject.AddComponent<VerticalLayoutGroup>();
        // With forced expansion off, the spare height goes by flexibleHeight, which only the body
        // sets.
        group.childForceExpandHeight = false;
        group.spacing = 10;
        group.padding = new RectOffset(0, 0, 20, 30);
        var header = Box("header", column, Vector2.Zero);
        header.gameObject.AddComponent<LayoutElement>().preferredHeight = 100;
        var body = Box("body", column, Vector2.Zero);
        body.gameObject.AddComponent<LayoutElement>().flexibleHeight = 1;
        var footer = Box("footer", column, Vector2.Zero);
        footer.gameObject.AddComponent<LayoutElement>().minHeight = 40;
        Frame();
        Assert.Equal(100, header.rect.height);
        // Header 100, footer 40, padding 50 and two gaps of 10 leave the body 290 of the 500. Its
        // centre is then 130 + 145 = 275 below the top.
        Assert.Equal(500 - 20 - 30 - 100 - 40 - 2 * 10, body.rect.height);
        Assert.Equal(300, body.rect.width);
        Assert.Equal(-(20 + 100 + 10) - body.rect.height / 2, body.anchoredPosition.Y);

        // Resizing the group moves the rest before the next draw.
        column.sizeDelta = new Vector2(300, 600);
        Frame();
        Assert.Equal(600 - 20 - 30 - 100 - 40 - 2 * 10, body.rect.height);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0)]
    [InlineData(TextAnchor.UpperCenter, 100)]
    [InlineData(TextAnchor.UpperRight, 200)]
    public void HorizontalGroupAlignsChildrenThatDoNotExpand(TextAnchor alignment, float firstX)
    {
        var root = Ui.Root("UIRoot");
        var row = Box("row", root.transform, new Vector2(400, 50));
        var group = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        group.childForceExpandWidth = false;
        // The children keep their own width of 100, so two of them leave 200 of the row's 400
        // free. Alignment puts none, half or all of that before the first child, and the extra 50
        // in the assertion reaches its centre.
        group.childControlWidth = false;
        group.childAlignment = alignment;
        var a = Box("a", row, new Vector2(100, 10));
        Box("b", row, new Vector2(100, 10));
        Frame();
        Assert.Equal(firstX + 50, a.anchoredPosition.X);
    }

    [Fact]
    public void ContentSizeFitterTakesTheLayoutsPreferredSizeAndTellsTheRect()
    {
        var root = Ui.Root("UIRoot");
        var list = Box("list", root.transform, new Vector2(200, 10));
        var group = list.gameObject.AddComponent<VerticalLayoutGroup>();
        group.spacing = 5;
        var fitter = list.gameObject.AddComponent<ContentSizeFitter>();
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        // The probe is attached before the layout is settled so that it is there when the fitter
        // changes the height from 10 to 135.
        var changes = list.gameObject.AddComponent<DimensionProbe>();
        for (int i = 0; i < 4; i++) Box($"row{i}", list, Vector2.Zero).gameObject.AddComponent<LayoutElement>().preferredHeight = 30;
        Canvas.ForceUpdateCanvases();
        Assert.Equal(4 * 30 + 3 * 5, list.rect.height);
        Assert.True(changes.Count > 0);
    }

    private sealed class DimensionProbe : Behaviour
    {
        public int Count;
        /// <summary>
        /// Counts calls without looking at sizes. The test asks only for more than zero, as one
        /// settle may notify more than once.
        /// </summary>
        protected internal override void OnRectTransformDimensionsChange() => Count++;
    }
}
