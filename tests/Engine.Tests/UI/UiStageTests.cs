/*
 * Checks the stage: mapping of points through nested transforms, hit testing, pointer events,
 * clicks, button sounds and dragging. The tests build small object trees under the static UiRoot,
 * move or press the fixture's pointer, and run a frame so that the stage turns the new pointer
 * state into events. Handlers write to lists or flags, which the tests then compare. f.Click needs
 * no frame after it: its effects are read as soon as it returns.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class UiStageTests
{
    /// <summary>
    /// Stage → panel (at 300,200, 200×100, scale 2 about its centre) → button (10,10, 50×20), and a
    /// rotated box (at 100,0, 40×20, 90° about its centre). The panel maps local p to (200 + 2px, 150 + 2py).
    /// </summary>
    private static (UiComponent Panel, UiButton Button, UiComponent Rotated) Nested()
    {
        // X and Y place the unscaled top left corner, not the pivot. The centre is at (300 + 100,
        // 200 + 50) = (400, 250), and doubling the size about it moves the corner to (200, 150),
        // the offset in the mapping above.
        var panel = new UiComponent { Name = "panel", X = 300, Y = 200, Width = 200, Height = 100, Pivot = new(0.5f, 0.5f), Scale = new(2, 2), Opaque = true };
        var button = new UiButton { Name = "btn", X = 10, Y = 10, Width = 50, Height = 20 };
        var rotated = new UiComponent { Name = "rot", X = 100, Y = 0, Width = 40, Height = 20, Pivot = new(0.5f, 0.5f), Rotation = 90, Opaque = true };
        panel.AddChild(button);
        panel.AddChild(rotated);
        UiRoot.Instance.AddChild(panel);
        return (panel, button, rotated);
    }

    /// <summary>
    /// On the stage the rotated box covers 420..460 by 130..210. The point (440, 135) therefore
    /// lies above the panel's top edge at 150 and still hits the box, since a panel without
    /// clipping does not limit its children.
    /// </summary>
    [Theory]
    [InlineData(225, 175, "btn")]      // inside the button, scaled ×2: stage 220..320 × 170..210
    [InlineData(318, 208, "btn")]
    [InlineData(322, 175, "panel")]    // just right of the scaled button
    [InlineData(205, 155, "panel")]
    [InlineData(199, 151, null)]       // outside the panel (200..600 × 150..350)
    [InlineData(601, 200, null)]
    // The rotated box: centre at panel (120,10) → stage (440,170); upright it is 20 wide and 40 tall (×2: 40 × 80).
    [InlineData(440, 135, "rot")]
    [InlineData(440, 205, "rot")]
    [InlineData(470, 170, "panel")]    // would be inside if it were not rotated
    public void HitTestFollowsScalePivotAndRotationThroughTheNesting(float x, float y, string? expected)
    {
        using var f = new UiFixture();
        Nested();
        var hit = UiRoot.Instance.HitTest(new Vector2(x, y));
        // The root itself can be the answer where no object is met, so the test counts it as a
        // miss.
        if (ReferenceEquals(hit, UiRoot.Instance)) hit = null;
        Assert.Equal(expected, hit?.Name);
    }

    [Fact]
    public void LocalAndStagePointsRoundTrip()
    {
        using var f = new UiFixture();
        var (_, button, rotated) = Nested();
        // The button's corners are (10, 10) and (60, 30) in the panel, which map to (200 + 20, 150
        // + 20) and (200 + 120, 150 + 60). Only scale and offset with whole numbers take part, so
        // exact equality holds.
        Assert.Equal(new Vector2(220, 170), button.LocalToStage(Vector2.Zero));
        Assert.Equal(new Vector2(320, 210), button.LocalToStage(new Vector2(50, 20)));
        // A rotation brings rounding, so these points are compared by distance. The last one lies
        // outside the box, which shows that the conversion does not clamp to the rectangle.
        foreach (var p in new[] { new Vector2(3, 4), new Vector2(40, 0), new Vector2(-7, 19) })
        {
            var back = rotated.StageToLocal(rotated.LocalToStage(p));
            Assert.True(Vector2.Distance(p, back) < 1e-3f, $"{p} came back as {back}");
        }
    }

    [Fact]
    public void HigherSortingOrderIsHitFirstAndClippingHidesChildrenOutsideTheRect()
    {
        using var f = new UiFixture();
        var low = new UiComponent { Name = "low", Width = 100, Height = 100, SortingOrder = 5, Opaque = true };
        var high = new UiComponent { Name = "high", Width = 100, Height = 100, SortingOrder = 10, Opaque = true };
        // The object with the lower order is added last, so the first hit shows that SortingOrder
        // outranks the order of adding. Raising it to 20 later takes effect without adding it
        // again.
        UiRoot.Instance.AddChild(high);
        UiRoot.Instance.AddChild(low);
        Assert.Equal("high", UiRoot.Instance.HitTest(new Vector2(50, 50))?.Name);
        low.SortingOrder = 20;
        Assert.Equal("low", UiRoot.Instance.HitTest(new Vector2(50, 50))?.Name);

        var clip = new UiComponent { Name = "clip", X = 200, Width = 50, Height = 50, ClipChildren = true, Opaque = false };
        clip.AddChild(new UiComponent { Name = "wide", Width = 200, Height = 20, Opaque = true });
        UiRoot.Instance.AddChild(clip);
        // The wide child spans x 200..400 but its clipping parent ends at 250. The point at 240 is
        // inside both, while the one at 300 is inside the child alone and must not hit it.
        Assert.Equal("wide", UiRoot.Instance.HitTest(new Vector2(240, 10))?.Name);
        Assert.NotEqual("wide", UiRoot.Instance.HitTest(new Vector2(300, 10))?.Name);
    }

    private static List<string> Trace(params UiObject[] objects)
    {
        var trace = new List<string>();
        foreach (var o in objects)
        {
            // The name is read once here, so objects need their names before they are passed in.
            // The returned list is shared by the handlers and keeps growing, which is why callers
            // clear it between steps.
            var n = o.Name;
            o.OnRollOver.Add(_ => trace.Add(n + ".over"));
            o.OnRollOut.Add(_ => trace.Add(n + ".out"));
            o.OnTouchBegin.Add(_ => trace.Add(n + ".begin"));
            o.OnTouchEnd.Add(_ => trace.Add(n + ".end"));
            // A click entry names the object whose handler runs and then the initiator, so
            // "btn.click<title" is a click that began at title and bubbled up to btn.
            o.OnClick.Add(c => trace.Add($"{n}.click<{c.Initiator.Name}"));
        }
        return trace;
    }

    [Fact]
    public void PointerEventsRunInOrderAndBubbleFromTheDeepestObject()
    {
        using var f = new UiFixture();
        var panel = new UiComponent { Name = "panel", Width = 400, Height = 300 };
        var btn = new UiButton { Name = "btn", X = 10, Y = 10, Width = 100, Height = 40 };
        var title = new UiText { Name = "title", Width = 100, Height = 40, Touchable = true };
        btn.AddChild(title);
        panel.AddChild(btn);
        UiRoot.Instance.AddChild(panel);
        var trace = Trace(panel, btn, title);

        // Roll-over events come from the outermost object inwards, while touch and click events
        // start at the deepest object and go outwards. On release, the touch end reaches the whole
        // chain before the first click is sent.
        f.Pointer.MoveTo(50, 20);
        f.Frame();
        Assert.Equal(["panel.over", "btn.over", "title.over"], trace);
        trace.Clear();

        f.Pointer.Press(50, 20);
        f.Frame();
        Assert.Equal(["title.begin", "btn.begin", "panel.begin"], trace);
        Assert.True(btn.IsDown);
        trace.Clear();

        f.Pointer.Release();
        f.Frame();
        Assert.Equal(["title.end", "btn.end", "panel.end", "title.click<title", "btn.click<title", "panel.click<title"], trace);
        Assert.False(btn.IsDown);
        trace.Clear();

        // The point is still inside the 400 by 300 panel, so only title and btn are left, inner
        // one first, and the pointer still counts as being on the UI.
        f.Pointer.MoveTo(300, 200);
        f.Frame();
        Assert.Equal(["title.out", "btn.out"], trace);
        Assert.True(UiStage.IsTouchOnUi);
        f.Pointer.MoveTo(900, 600);
        f.Frame();
        Assert.False(UiStage.IsTouchOnUi);
    }

    [Fact]
    public void StopPropagationEndsTheBubbleAndAReleaseElsewhereIsNoClick()
    {
        using var f = new UiFixture();
        var panel = new UiComponent { Name = "panel", Width = 400, Height = 300 };
        var btn = new UiButton { Name = "btn", Width = 100, Height = 40 };
        panel.AddChild(btn);
        UiRoot.Instance.AddChild(panel);
        var trace = Trace(panel, btn);
        // The trace handler was added to btn earlier, so it still records the click. What stops is
        // the way up to the panel.
        btn.OnClick.Add(c => c.StopPropagation());

        f.Click(50, 20);
        Assert.Contains("btn.click<btn", trace);
        Assert.DoesNotContain(trace, t => t.StartsWith("panel.click", StringComparison.Ordinal));

        trace.Clear();
        // The pointer changes are given a frame each, so that press, move and release reach the
        // stage as separate steps.
        f.Pointer.Press(50, 20);
        f.Frame();
        f.Pointer.MoveTo(600, 500);
        f.Frame();
        f.Pointer.Release();
        f.Frame();
        Assert.Contains("btn.end", trace);    // the release still reaches what was pressed
        Assert.DoesNotContain(trace, t => t.Contains(".click", StringComparison.Ordinal));
    }

    [Fact]
    public void ClickHandlersRunInOrderAfterSetAndSimulatedClicksSkipThePressEffectOnRequest()
    {
        using var f = new UiFixture();
        var btn = new UiButton { Name = "btn", Width = 100, Height = 40 };
        UiRoot.Instance.AddChild(btn);
        var order = new List<string>();
        btn.OnClick.Add(_ => order.Add("old"));
        // Set drops the handlers added so far, so "old" must not show up. Handlers added
        // afterwards run in the order of adding, and the one that throws does not keep the next
        // from running.
        btn.OnClick.Set(_ => order.Add("X"));
        btn.OnClick.Add(_ => order.Add("after"));
        btn.OnClick.Add(_ => throw new InvalidOperationException("handler fails"));
        btn.OnClick.Add(_ => order.Add("still runs"));

        btn.SimulateClick(pressEffect: false);
        Assert.Equal(["X", "after", "still runs"], order);
        Assert.False(btn.IsDown);

        btn.SimulateClick();
        // With the press effect on, the button is still down when SimulateClick returns and needs
        // later frames to come up; four frames are about 0.133 s.
        Assert.True(btn.IsDown);
        Time.TimeScale = 0f;         // the press effect times out on real time
        f.Frame(4);
        Assert.False(btn.IsDown);
    }

    [Fact]
    public void ButtonClickPlaysItsSoundScaledByTheStageVolume()
    {
        using var f = new UiFixture();
        var btn = new UiButton { Name = "btn", Width = 100, Height = 40, Sound = new UiSound { Name = "click" }, SoundVolumeScale = 0.5f };
        UiRoot.Instance.AddChild(btn);
        f.Click(10, 10);
        // PlayedSounds gathers the sounds of the whole test, so the later checks count from this
        // first entry.
        var (sound, volume) = Assert.Single(UiStage.PlayedSounds);
        Assert.Equal("click", sound.Name);
        Assert.Equal(0.5f * UiConfig.ButtonSoundVolumeScale, volume, 4);

        var outer = new UiButton { Name = "row", Y = 100, Width = 200, Height = 60, Sound = new UiSound { Name = "row" } };
        outer.AddChild(new UiButton { Name = "inner", Width = 50, Height = 50, Sound = new UiSound { Name = "inner" } });
        UiRoot.Instance.AddChild(outer);
        // The point lies in both buttons, yet only the sound of the inner one, where the click
        // began, is added to the list.
        f.Click(10, 110);
        Assert.Equal(["click", "inner"], UiStage.PlayedSounds.Select(s => s.Sound.Name));

        // At volume zero the click leaves no entry at all, not one with volume 0, so the count
        // stays at 2.
        UiRoot.SoundVolume = 0f;
        f.Click(10, 10);
        Assert.Equal(2, UiStage.PlayedSounds.Count);
        btn.SimulateClick(false);     // simulated clicks are silent
        Assert.Equal(2, UiStage.PlayedSounds.Count);
    }

    [Fact]
    public void DraggingMovesADraggableObjectAndCancelsItsClick()
    {
        using var f = new UiFixture();
        var box = new UiComponent { Name = "box", X = 100, Y = 100, Width = 50, Height = 50, Draggable = true };
        UiRoot.Instance.AddChild(box);
        bool clicked = false;
        box.OnClick.Add(_ => clicked = true);
        f.Pointer.Press(110, 110);
        f.Frame();
        f.Pointer.MoveTo(130, 140);
        f.Frame();
        f.Pointer.MoveTo(150, 160);
        f.Frame();
        f.Pointer.Release();
        f.Frame();
        // The box keeps the grab offset of (10, 10) from the press, so the pointer at (150, 160)
        // puts it at (140, 150). The whole distance since the press counts, including the first
        // move.
        Assert.Equal(new Vector2(140, 150), box.Position);
        Assert.False(clicked);
    }
}
