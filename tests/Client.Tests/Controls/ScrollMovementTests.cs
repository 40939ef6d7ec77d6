/*
 * Checks how far and when the list's content moves, through the drag handlers, a set velocity, the
 * wheel, the normalized position and a scrollbar. Each test builds and fills the list, sets the
 * movement options it needs, causes one kind of motion and compares ContentY or the normalized
 * position. Positive ContentY means further down the list, and negative means pulled past the
 * start. Tests of motion over time rely on Frames stepping 1/60 of a second, so 60 frames are one
 * second.
 */
using System.Numerics;
using Client.Library;
using Engine;

namespace Client.Tests.Controls;

/// <summary>How the recycling list moves: the rubber band, inertia on the unscaled clock, the elastic return,
/// the wheel, the start-up gate of the late step, the normalized position and the scrollbars.</summary>
[Collection(EngineLogCollection.Name)]
public sealed class ScrollMovementTests : RecyclingListTest
{
    private PointerEventData Pointer(Vector2 at) => new() { button = PointerEventData.InputButton.Left, position = at, pressPosition = at };

    /// <summary>Drags through the handlers from the centre by <paramref name="by"/>, holding.</summary>
    private void HandDrag(Vector2 by)
    {
        // No frame runs between these calls, so neither inertia nor the elastic return can alter
        // the result. The drag stays open until the caller sends OnEndDrag.
        View.OnInitializePotentialDrag(Pointer(Centre));
        View.OnBeginDrag(Pointer(Centre));
        for (int i = 1; i <= 10; i++) View.OnDrag(Pointer(Centre + by * i / 10));
    }

    /// <summary>
    /// The expected values fit 500 * (1 - 1 / (1 + 0.55 * d / 500)) * rubberScale for a drag of d
    /// past the start. For d = 100 that is 500 * 0.0991, about 49.5, and for d = 500 it is 177.4.
    /// The pull depends on the whole drag, so the ten small steps do not add up to another amount.
    /// </summary>
    [Theory]
    [InlineData(-100f, 1f, -49.5f)]   // 100 past the start of a 500 view
    [InlineData(-500f, 1f, -177.4f)]
    [InlineData(-100f, 2f, -99.1f)]
    [InlineData(100f, 1f, 100f)]      // inside the list: no pull
    public void DragPastTheStartPullsLikeARubberBand(float dragY, float rubberScale, float expectedY)
    {
        Build();
        Fill(100);
        View.rubberScale = rubberScale;
        HandDrag(new Vector2(0, dragY));
        Assert.Equal(expectedY, ContentY, 0.1f);
    }

    /// <summary>
    /// The rate is the share of speed left after one second: 1000 * 0.135 = 135, however many
    /// frames the second is cut into.
    /// </summary>
    [Theory]
    [InlineData(0.135f, 1f, 135f)]
    [InlineData(0.135f, 0f, 135f)]   // a paused game still glides: the step runs on unscaled time
    [InlineData(0.5f, 1f, 500f)]
    public void InertiaKeepsTheRateOfSpeedPerSecond(float rate, float timeScale, float expected)
    {
        Build();
        Fill(100);
        View.decelerationRate = rate;
        Engine.Time.timeScale = timeScale;
        View.velocity = new Vector2(0, 1000);
        Frames(60);
        // The time scale is static, so it is put back before the checks, where a failure would
        // otherwise leave the game paused for later tests.
        Engine.Time.timeScale = 1;
        Assert.Equal(expected, View.velocity.Y, 2f);
        // Even at the lower rate the glide covers about 430 units, which is more than the 110
        // threshold plus a row.
        Assert.True(View.itemTypeStart > 0, "the glide recycles the first rows");
    }

    [Theory]
    [InlineData(ScrollRect.MovementType.Elastic, 0f)]
    [InlineData(ScrollRect.MovementType.Unrestricted, -100f)]
    public void AReleasedOverstretchSpringsBackUnlessUnrestricted(ScrollRect.MovementType type, float expected)
    {
        Build();
        Fill(100);
        View.movementType = type;
        HandDrag(new Vector2(0, -100));
        View.OnEndDrag(Pointer(Centre));
        // Clears any speed the drag left behind, so that only the elastic return can move the
        // content.
        View.velocity = Vector2.Zero;
        Frames(60);
        Assert.Equal(expected, ContentY, 0.5f);
    }

    /// <summary>
    /// The two axes differ in sign: with a sensitivity of 30, y = -1 gives +30, while x = -2 gives
    /// -60. The last row makes the same move as the second, but clamping holds it at 0.
    /// </summary>
    [Theory]
    [InlineData(0f, -1f, ScrollRect.MovementType.Elastic, 30f)]      // wheel down shows what lies below
    [InlineData(-2f, 0f, ScrollRect.MovementType.Unrestricted, -60f)] // a sideways wheel scrolls a vertical list
    [InlineData(-2f, 0f, ScrollRect.MovementType.Clamped, 0f)]       // never past the start
    public void TheWheelMovesTheListAlongItsAxis(float x, float y, ScrollRect.MovementType type, float expected)
    {
        Build();
        Fill(100);
        View.scrollSensitivity = 30;
        View.movementType = type;
        Input.Move(Centre);
        // A frame passes with the pointer over the list before the wheel turns.
        Frame();
        Input.Scroll(new Vector2(x, y));
        Frame();
        Assert.Equal(expected, ContentY, 0.5f);
        Assert.Equal(0, Content.anchoredPosition.X);
    }

    [Fact]
    public void AfterEnablingTheFirstTwoLateStepsNeitherMoveNorReport()
    {
        Build();
        Fill(100);
        int reports = 0;
        View.onValueChanged.AddListener(_ => reports++);
        View.enabled = false;
        View.enabled = true;
        // Set after enabling, so that motion is pending during the two held-back frames. The third
        // frame then shows that the speed outlived the wait and is reported once.
        View.velocity = new Vector2(0, 1000);
        Frames(2);
        Assert.Equal(0, ContentY);
        Assert.Equal(0, reports);
        Frame();
        Assert.True(ContentY > 0);
        Assert.Equal(1, reports);
    }

    [Fact]
    public void AnEmptyListReadsTheMiddleAndIgnoresWrites()
    {
        Build();
        Fill(0);
        Assert.Equal(new Vector2(0.5f, 0.5f), View.normalizedPosition);
        // Neither write may warn, although -1 is out of range and a filled list warns about such a
        // value. The check for an empty list therefore has to come before the range check.
        View.verticalNormalizedPosition = 0.5f + 0.005f;
        View.verticalNormalizedPosition = -1;
        Assert.Equal(0, ContentY);
        Assert.DoesNotContain(Logs.Warnings, w => w.Contains("normalized"));
    }

    [Fact]
    public void NormalizedPositionGoesFromStartToEndAndRefusesBadValues()
    {
        Build();
        Fill(99);
        Assert.Equal(0, View.verticalNormalizedPosition, 0.001f);
        View.verticalNormalizedPosition = 1;
        Frames(3);
        Assert.Equal(1, View.verticalNormalizedPosition, 0.02f);
        Assert.Contains(Live(), c => c.m_index == 98);
        Assert.DoesNotContain(Live(), c => c.m_index == 0);

        // The list stands at the end here, so the final 0 shows it was moved to the start and not
        // left alone. Both bad values are also warned about.
        View.verticalNormalizedPosition = float.NaN;
        View.verticalNormalizedPosition = -0.5f;
        Frames(3);
        Assert.Equal(0, View.verticalNormalizedPosition, 0.02f);
        Assert.Contains(Logs.Warnings, w => w.Contains("not a number"));
        Assert.Contains(Logs.Warnings, w => w.Contains("-0.5"));
    }

    [Fact]
    public void TheScrollbarFollowsTheListAndSteersIt()
    {
        Build();
        Fill(99);
        var bar = new SceneObject("Bar", rect: true).AddComponent<Scrollbar>();
        bar.transform.SetParent(View.transform, false);
        // In this direction the bar's value equals the normalized position, with no inversion.
        bar.direction = Scrollbar.Direction.BottomToTop;
        View.verticalScrollbar = bar;
        View.verticalScrollbarVisibility = ScrollRectOstrel.ScrollbarVisibility.AutoHide;

        View.velocity = new Vector2(0, 2000);
        Frames(30);
        Assert.Equal(View.verticalNormalizedPosition, bar.value, 0.001f);
        // In half a second the list glides at most 1,000 of its 2,800 units of travel (33 rows
        // less the view), so the bar must stand between its ends.
        Assert.InRange(bar.value, 0.05f, 0.95f);
        Assert.InRange(bar.size, 0.1f, 0.2f);  // about 5 of 33 rows show

        // Leftover glide would mix with the position written through the bar.
        View.velocity = Vector2.Zero;
        bar.value = 1;
        Frames(3);
        Assert.Equal(1, View.verticalNormalizedPosition, 0.02f);
        Assert.True(bar.gameObject.activeSelf);

        Fill(2);   // one row: nothing to scroll, the bar hides
        Frames(3);
        Assert.False(bar.gameObject.activeSelf);
    }
}
