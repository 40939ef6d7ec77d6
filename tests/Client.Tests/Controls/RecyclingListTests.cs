/*
 * Drives the list from a fill through glides, jumps, scroll-to-cell calls and refills, and checks
 * which item indexes hold live cells afterwards. Each test calls Build first, because Fill hands
 * the Grid and View it sets to Lua, and then moves the view by velocity, normalized position or
 * scroll-to-cell. Frames are stepped before most checks, since filling and movement happen frame
 * by frame. Results are read from the cells under the content, the view's itemTypeStart and
 * itemTypeEnd, the content's offset and the notes left by the bind and unbind hooks.
 */
using System.Numerics;
using Client.Library;
using Engine;

namespace Client.Tests.Controls;

/// <summary>The recycling list's rows: the fill, recycling at both edges, reverse order, scroll-to-cell and bad input.</summary>
[Collection(EngineLogCollection.Name)]
public sealed class RecyclingListTests : RecyclingListTest
{
    /// <summary>Glides down the list until the normalized position passes <paramref name="to"/>, then stops.</summary>
    private void GlideTo(float to)
    {
        // The cap of 600 frames ends the loop if the target is never reached. At 1500 units a
        // second a frame covers about 25 units, so a glide can go no further than about 15,000.
        for (int i = 0; i < 600 && View.verticalNormalizedPosition < to; i++)
        {
            // Set again before each frame, so that deceleration does not build up and the pace
            // stays even.
            View.velocity = new Vector2(0, 1500);
            Frame();
        }
        View.StopMovement();
        Frames(3);
    }

    [Theory]
    [InlineData(100)]
    [InlineData(100_000)]
    public void OnlyTheRowsCoveringTheViewAndTheThresholdStayAlive(int count)
    {
        Build();
        Fill(count);
        Assert.Equal(15, Live().Count);   // five rows of 100 fill the 500 view
        // 100,000 items make 33,334 rows, so 0.001 of the way is already some 3,333 units. Half
        // the way would be over 1.6 million, far beyond what GlideTo can cover.
        GlideTo(count == 100 ? 0.5f : 0.001f);
        var live = Live();
        var indexes = live.Select(c => c.m_index).ToList();
        // view 500 + the threshold (110) beyond each edge: at most 8 rows of 100, plus the one being crossed
        Assert.InRange(live.Count, 15, 27);
        // The live cells must be one unbroken run in child order: a gap, a duplicate or a row
        // added at the wrong end fails here.
        Assert.Equal(Enumerable.Range(indexes[0], live.Count), indexes);
        Assert.Equal(indexes[0], View.itemTypeStart);
        Assert.True(indexes[0] > 0);
        var notes = TakeNotes();
        Assert.Contains("unbind", notes);
        Assert.Contains($"bind:{indexes[^1]}", notes);
    }

    [Fact]
    public void ScrollingBackAddsRowsAtTheStartAgain()
    {
        Build();
        Fill(100);
        GlideTo(0.3f);
        // The fill has already noted "bind:0", so the notes are emptied here to make the later one
        // prove a new bind on the way back.
        TakeNotes();
        for (int i = 0; i < 600 && View.itemTypeStart > 0; i++)
        {
            View.velocity = new Vector2(0, -1500);
            Frame();
        }
        // Index 0 is live before the content is back at its start, because rows are added ahead of
        // the edge. These frames let the remaining motion settle.
        Frames(60);
        Assert.Equal(0, Live()[0].m_index);
        Assert.Contains("bind:0", TakeNotes());
        Assert.Equal(0, ContentY, 0.5f);
    }

    [Fact]
    public void TheFillAddsOneRowPerFrameUnlessAskedForAllAtOnce()
    {
        Build();
        // With no frames stepped, the first count of 3 shows that the call itself adds the first
        // row. Each later frame adds three cells until 15 cover the view.
        Fill(100, frames: 0);
        var counts = new List<int>();
        for (int i = 0; i < 7; i++)
        {
            counts.Add(Live().Count);
            Frame();
        }
        Assert.Equal([3, 6, 9, 12, 15, 15, 15], counts);

        View.addItemsIn1Frame = true;
        Fill(100, frames: 0);
        Assert.Equal(15, Live().Count);
    }

    [Fact]
    public void AReversedListShowsTheFirstItemAtTheEnd()
    {
        Build(columns: 1);
        View.reverseDirection = true;
        Fill(10);
        var indexes = Live().Select(c => c.m_index).ToList();
        // Children run from top to bottom, so item 0 comes last. The range 5 to 10 counts
        // positions from the top with an exclusive end: position 5 holds item 4 and position 9
        // holds item 0.
        Assert.Equal([4, 3, 2, 1, 0], indexes);
        Assert.Equal(5, View.itemTypeStart);
        Assert.Equal(10, View.itemTypeEnd);
    }

    [Fact]
    public void ScrollToCellAlignsTheCellWithTheViewsTop()
    {
        Build();
        Fill(100);
        // Item 50 lies in row 16 (50 / 3), about 1,600 units down, which this speed covers well
        // within the 120 frames.
        View.SrollToCell(50, 10000);
        Frames(120);
        var cell = Live().Single(c => c.m_index == 50);
        var view = View.viewport!;
        // A position is the pivot's place and yMax the distance from the pivot to the top edge.
        // The sum is the top edge only while the transforms are unscaled.
        float cellTop = cell.transform.position.Y + ((RectTransform)cell.transform).rect.yMax;
        float viewTop = view.position.Y + view.rect.yMax;
        Assert.Equal(viewTop, cellTop, 1f);
    }

    /// <summary>
    /// With ten items the valid indexes are 0 to 9, so 10 and -1 sit just outside either end.
    /// </summary>
    [Theory]
    [InlineData(10, 10000f, "invalid index 10")]
    [InlineData(-1, 10000f, "invalid index -1")]
    [InlineData(3, 0f, "invalid speed 0")]
    public void ScrollToCellRefusesBadArguments(int index, float speed, string warning)
    {
        Build();
        Fill(10);
        Lua.Global["grid"] = Grid;
        Eval($"grid:SrollToCell({index}, {speed})");
        Frames(30);
        Assert.Contains(Logs.Warnings, w => w == warning);
        Assert.Equal(0, ContentY);
    }

    [Fact]
    public void AShorterListAfterScrollingKeepsOnlyItsOwnCells()
    {
        Build();
        Fill(100);
        // Halfway down, the first live index is far past item 1, so the shorter refill has to
        // reset both the index range and the content's offset.
        GlideTo(0.5f);
        Fill(2);
        Frames(30);
        Assert.Equal([0, 1], Live().Select(c => c.m_index));
        Assert.Equal(0, ContentY, 0.5f);
        // A drag on a list that no longer fills its view only springs back.
        Drag(new Vector2(0, 200));
        Frames(60);
        Assert.Equal([0, 1], Live().Select(c => c.m_index));
        Assert.Equal(0, ContentY, 0.5f);
    }

    [Fact]
    public void ScriptsSteerTheViewThroughItsOwnSurface()
    {
        Build();
        Fill(99);
        Lua.Global["view"] = View;
        Eval("""
            seen, last = 0, nil
            view.onValueChanged:AddListener(function(p) seen = seen + 1 last = p end)
            view.movementType = MovementType.Clamped
            view.inertia = false
            view.threshold = 150
            ok = view.direction == MoveDirection.Vertical and view.verticalScrollbarVisibility == ScrollbarVisibility.Permanent
            view.verticalNormalizedPosition = 1
            """);
        Frames(3);
        Assert.Equal(true, Eval("return ok"));
        Assert.Equal(ScrollRect.MovementType.Clamped, View.movementType);
        Assert.True(Convert.ToInt32(Eval("return seen")) > 0);
        Assert.Equal(1, Convert.ToDouble(Eval("return last.y")), 0.02);
        Assert.Equal(1, Convert.ToDouble(Eval("return view.normalizedPosition.y")), 0.02);
        Assert.Equal(98, Convert.ToInt32(Eval("return view.itemTypeEnd - 1")));
    }

    [Theory]
    [InlineData(1f, 99_999)]
    [InlineData(0.5f, 50_000)]
    [InlineData(0f, 0)]
    public void AJumpAcrossALongListBuildsNoRowsInBetween(float to, int shown)
    {
        Build(pooled: 40);
        Fill(100_000);
        // Starting from the middle makes the target 0 a real jump back and not a write of the
        // present position.
        View.verticalNormalizedPosition = 0.5f;
        Frames(3);
        View.verticalNormalizedPosition = to;
        Frames(3);
        var indexes = Live().Select(c => c.m_index).ToList();
        Assert.InRange(indexes.Count, 15, 27);
        // The normalized position maps only roughly to an item, so the live range is widened by 30
        // indexes, or ten rows, at each end.
        Assert.InRange(shown, indexes[0] - 30, indexes[^1] + 30);
        Assert.Equal(to, View.verticalNormalizedPosition, 0.001f);
        Assert.Empty(Logs.Errors);   // the 40 pooled cells were enough: no cell was asked of the object cache
    }
}
