/*
 * Checks the keyed bag of gameplay settings and the shared settings object that owns one. The bag
 * holds fixed-point values and texts in separate stores, integers are parsed from the texts on
 * reading, and an absent key gives the caller's default. The bag cases build their own bags, so
 * they leave the shared instance alone.
 */
using Game.Maths;
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

public class GameplaySettingsTests
{
    [Fact]
    public void AbsentKeysGiveTheCallersDefault()
    {
        var bag = new PropertyBag();
        Assert.Equal(16, bag.GetInt("gameplay_quantizeddirectioncount", 16));
        Assert.Equal(SFix.kZero, bag.GetFix("gameplay_agilityfactor"));
        Assert.Equal(SFix.kHalf, bag.GetFix("gameplay_agilityfactor", SFix.kHalf));
    }

    [Fact]
    public void KeysAreOrdinalAndASecondSetReplacesTheFirst()
    {
        var bag = new PropertyBag();
        bag.SetFix("gameplay_agilityfactor", SFix.kOne);
        bag.SetFix("gameplay_agilityfactor", SFix.kTwo);
        // One entry remains after two sets of the same key, and the differently cased key below
        // finds nothing, so it falls back to zero.
        Assert.Single(bag.GetFixes());
        Assert.Equal(SFix.kTwo, bag.GetFix("gameplay_agilityfactor"));
        Assert.Equal(SFix.kZero, bag.GetFix("Gameplay_AgilityFactor"));
        bag.SetText("gameplay_count", "12");
        Assert.Equal(12, bag.GetInt("gameplay_count", 0));
        // A text that is present but not an integer throws rather than giving the default, which
        // is kept for absent keys.
        bag.SetText("gameplay_count", "1.5");
        var e = Assert.Throws<FormatException>(() => bag.GetInt("gameplay_count", 0));
        Assert.Equal("gameplay setting \"gameplay_count\" = \"1.5\" is not an integer", e.Message);
        bag.ClearTexts();
        Assert.Equal(7, bag.GetInt("gameplay_count", 7));
        // Clearing the texts leaves the fixed-point entry in place.
        Assert.Single(bag.GetFixes());
    }

    [Fact]
    public void CopyFromTakesExactlyTheOtherBagsEntriesAndName()
    {
        var other = new PropertyBag { name = "tactics" };
        for (int i = 0; i < 3; i++) other.SetText("t" + i, i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        other.SetFix("a", SFix.kOne);
        other.SetFix("b", SFix.kTwo);
        var bag = new PropertyBag { name = "mine" };
        // The old entries make a merge visible: after the copy "old" must read as zero and the
        // counts must be the other bag's 3 and 2.
        bag.SetFix("old", SFix.kHalf);
        bag.SetText("old", "1");
        bag.CopyFrom(other);
        Assert.Equal("tactics", bag.name);
        Assert.Equal(3, bag.GetTexts().Count);
        Assert.Equal(2, bag.GetFixes().Count);
        Assert.Equal((2, SFix.kTwo, SFix.kZero), (bag.GetInt("t2", 0), bag.GetFix("b"), bag.GetFix("old")));
    }

    [Fact]
    public void TheSettingsAreOneInstanceWithFixedSwitches()
    {
        var s = GameplaySettings.Instance();
        Assert.Same(s, GameplaySettings.Instance());
        Assert.Same(s.GetProperties(), GameplaySettings.Instance().GetProperties());
        Assert.Equal((AssistMode.Off, true, false), (s.GetAssistMode(), s.IsProcessingEnabled(), s.IsDebugMode()));
    }
}
