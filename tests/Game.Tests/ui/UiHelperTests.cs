/*
 * Checks a selector group, a slider, a choice card and a player info card, each built from bare
 * nodes in a headless engine context. xUnit makes a new instance of the class for each test case,
 * so the context in the field is created before the case and disposed after it. The two cards
 * reach their surroundings through settable fields: the tests put in a recording dialogue, a
 * clock, a picture loader and a row lookup, then read back return values, child nodes and log
 * entries. Child and Card build the node tree first and attach the component under test last.
 */
using Engine;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Engine.Widgets;
using Game.Tests.Data;
using Game.UI;

namespace Game.Tests.UI;

/// <summary>The small UI helpers of the story cards and tools.</summary>
public sealed class UiHelperTests : IDisposable
{
    private readonly EngineContext ctx = EngineContext.CreateHeadless();

    public void Dispose() => ctx.Dispose();

    private static Node Child(Node parent, string name, bool active = true)
    {
        var n = new Node(name);
        n.SetParent(parent, false);
        n.SetActive(active);
        return n;
    }

    [Theory]
    [InlineData(1, new[] { false, true, false })]
    [InlineData(0, new[] { true, false, false })]
    [InlineData(3, new[] { false, false, false })]
    [InlineData(-1, new[] { false, false, false })]
    public void A_selector_group_shows_only_the_child_of_its_index(int index, bool[] shown)
    {
        var group = new Node("Group");
        // The three children stand before the component is added and its index set. Index 1 leaves
        // alt1 as the one active child; 3 and -1 match no child, so all three end up hidden.
        for (int i = 0; i < 3; i++) Child(group, "alt" + i);
        var g = group.AddComponent<UGUISelectorGroup>();
        g.index = index;
        Assert.Equal(shown, Enumerable.Range(0, 3).Select(i => group.GetChild(i).ActiveSelf));
    }

    [Fact]
    public void A_custom_slider_is_selected_from_taking_the_selection_until_it_loses_it()
    {
        var node = new Node("Slider");
        node.AddComponent<SliderWidget>();
        var slider = node.AddComponent<CustomSlider>();
        var other = new Node("Other");
        Assert.False(slider.Selected);
        CanvasSelection.Select(node);
        Assert.True(slider.Selected);
        CanvasSelection.Select(other);
        Assert.False(slider.Selected);
        // Selecting null and deactivating the node are two further ways to lose the selection. The
        // node is selected again before each, so that the False after it shows a change and not a
        // leftover.
        CanvasSelection.Select(node);
        CanvasSelection.Select(null);
        Assert.False(slider.Selected);
        CanvasSelection.Select(node);
        node.SetActive(false);
        Assert.False(slider.Selected);
    }

    private sealed class Calls : IDialogueFunctions
    {
        public readonly List<(string Name, object?[] Args)> Seen = [];

        public void CallFunction(string name, params object?[] args) => Seen.Add((name, args));
    }

    [Fact]
    public void Picking_a_choice_tells_the_dialogue_its_story_and_player_and_the_card_goes()
    {
        var card = new Node("Card").AddComponent<ChoiceCardHelper>();
        var calls = new Calls();
        (card.dialogueHelper, card.storyID, card.playerID) = (calls, [11, 12, 13], [21, 22, 23]);
        // Entry 3 lies past the end of the three-element arrays, whose indexes run from 0 to 2.
        // The pick logs an error and sends nothing, and the card stays usable for the pick after
        // it.
        using (var log = new LogCapture())
        {
            card.Select(3);
            Assert.Contains(log.Sink.Entries, e => e.Type == LogType.Error && e.Message.Contains("no entry 3", StringComparison.Ordinal));
        }
        Assert.Empty(calls.Seen);
        // The index counts from zero: 1 takes storyID[1] = 12 and playerID[1] = 22, passed to the
        // dialogue in that order.
        card.Select(1);
        var (name, args) = Assert.Single(calls.Seen);
        Assert.Equal(ChoiceCardHelper.UpdateStoryFunction, name);
        Assert.Equal(new object?[] { 12, 22 }, args);
        ctx.RunFrames(1);
        Assert.False(card.Node.Alive());
    }

    /// <summary>
    /// The clock is a one-element array so that a test can move the time after the lambda has
    /// captured it. With roleSlot false the picture child is left out altogether, not just hidden.
    /// </summary>
    private static PlayerInfoHelper Card(float[] clock, bool roleSlot, Func<string, Texture2D?> pictures)
    {
        var node = new Node("Card");
        Child(node, PlayerInfoHelper.NameText).AddComponent<TextWidget>();
        if (roleSlot) Child(node, PlayerInfoHelper.RoleSlot).AddComponent<RawImageWidget>();
        var card = node.AddComponent<PlayerInfoHelper>();
        card.Clock = () => clock[0];
        card.Pictures = pictures;
        // Id 7 alone has a row. Its two names differ, which lets the tests tell that the caption
        // comes from Name ("Old Coach") and the picture path from ShowName ("Img_Coach").
        card.RowSource = id => id == 7 ? new Dictionary<string, object?> { ["ShowName"] = "Coach", ["Name"] = "Old Coach" } : null;
        return card;
    }

    /// <summary>
    /// Init runs at clock 10. At 11.9 Close returns false and leaves the callback alone; at 12.1
    /// the two seconds have passed, so it runs the callback once and returns true.
    /// </summary>
    [Theory]
    [InlineData(1.9f, false)]
    [InlineData(2.1f, true)]
    public void A_close_runs_the_callback_only_after_two_seconds_shown(float after, bool runs)
    {
        var clock = new[] { 10f };
        var card = Card(clock, roleSlot: false, _ => null);
        int ran = 0;
        card.SetCallback(() => ran++);
        Assert.False(card.Init(7, "Story/1"));
        Assert.Equal("Old Coach", card.Node.Find(PlayerInfoHelper.NameText)!.GetComponent<TextWidget>()!.Text);
        clock[0] += after;
        Assert.Equal(runs, card.Close());
        Assert.Equal(runs ? 1 : 0, ran);
    }

    /// <summary>
    /// The result equals slot &amp;&amp; !loads. In the last case the loader would give null as
    /// well, but without a slot no picture is missing, so Init returns false.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]
    public void Init_is_true_exactly_when_the_card_has_a_role_slot_and_its_picture_does_not_load(bool slot, bool loads, bool result)
    {
        var asked = new List<string>();
        var card = Card([0f], slot, path =>
        {
            asked.Add(path);
            return loads ? new Texture2D(2, 2) : null;
        });
        Assert.Equal(result, card.Init(7, "Story/1"));
        if (slot) Assert.Equal(loads, card.Node.Find(PlayerInfoHelper.RoleSlot)!.ActiveSelf);
        if (slot) Assert.Contains("Story/1/Img_Coach", asked);
    }

    [Fact]
    public void An_unknown_character_hides_the_card_with_one_error_naming_it()
    {
        // With a slot and no picture a known id would make Init return true, so the False below
        // comes from the missing row.
        var card = Card([0f], roleSlot: true, _ => null);
        using var log = new LogCapture();
        Assert.False(card.Init(99, "Story/1"));
        Assert.False(card.Node.ActiveSelf);
        Assert.Single(log.Sink.Entries, e => e.Type == LogType.Error && e.Message.Contains("99", StringComparison.Ordinal));
    }
}
