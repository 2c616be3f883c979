using Game.Data;
using Game.Maths;
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public class AgentControllerTests
{
    // Stats as raw SFix values so that every case is exact: 0.9 is not (58982 raw gives 89.99 and the 195 case).
    [Theory]
    // keeper: bonus = clamp(5 × int((save × 100 − 80) / 5), 0, 30), base 300
    [InlineData(true, 58982, 0, 32768, 195)]       // save "0.9": (89.99 − 80) / 5 → 1 → bonus 5
    [InlineData(true, 65536, 0, 32768, 180)]       // save 1.0: bonus 20
    [InlineData(true, 49152, 0, 16384, 250)]       // save 0.75: (−5) / 5 → −1, bonus clamped to 0
    [InlineData(true, 81920, 0, 65536, 70)]        // save 1.25: bonus 45 clamped to 30
    [InlineData(true, 49152, 0, 4096, 288)]        // 300 − 12.5 rounds to the even 288
    [InlineData(true, 49152, 0, 12288, 262)]       // 300 − 37.5 rounds to the even 262
    [InlineData(true, 81920, 0, 98304, 0)]         // 300 − 300 − 30: never below 0
    // outfield: m = int(marking × 100) − 30, g = int(agility × 20), bonus = clamp(g + (m / 10)(m / 5), 0, 120), base 400
    [InlineData(false, 4096, 0, 32768, 292)]       // marking 0.0625: m = −24, (−2)(−4) = 8
    [InlineData(false, 49152, 32768, 32768, 254)]  // m = 45: 4 × 9 + 10
    [InlineData(false, 65536, 65536, 49152, 132)]  // m = 70: 7 × 14 + 20 = 118
    [InlineData(false, 98304, 0, 32768, 180)]      // m = 120: 288 clamped to 120
    [InlineData(false, 98304, 0, 98304, 0)]        // 400 − 300 − 120 < 0
    public void ReactionDelayFollowsTheFormula(bool keeper, long skill, long agility, long reaction, int expected)
        => Assert.Equal(expected, AgentController.ReactionDelayMs(keeper, new SFix(skill), new SFix(agility), new SFix(reaction)));

    [Fact]
    public void ReactionDelayReadsTheActorsStatsByItsRole()
    {
        var d = TestTeams.Driver();
        var back = d.Team0.GetPlayerAt(1);
        var data = back.GetPlayerData();
        data.SetStat(PlayerStat.TechMarking, new SFix(49152), true);
        data.SetStat(PlayerStat.PhyAgility, SFix.kHalf, true);
        data.SetStat(PlayerStat.PhyReaction, SFix.kHalf, true);
        data.SetStat(PlayerStat.KeeperSave, SFix.kOne, true);
        var brain = new AgentController(d);
        brain.SetAgent(back);
        // Team 0 is the local user's side at full stamina: the stats stand as they are.
        Assert.Equal(254, brain.GetReactionDelayMs());

        var keeper = d.Team0.GetPlayerAt(0);
        brain.SetAgent(keeper);
        var expected = AgentController.ReactionDelayMs(true, keeper.GetStat(PlayerStat.KeeperSave), SFix.kZero, keeper.GetStat(PlayerStat.PhyReaction));
        Assert.Equal(expected, brain.GetReactionDelayMs());
        Assert.NotEqual(AgentController.ReactionDelayMs(false, keeper.GetStat(PlayerStat.TechMarking), keeper.GetStat(PlayerStat.PhyAgility), keeper.GetStat(PlayerStat.PhyReaction)), expected);
    }

    [Fact]
    public void ConstructionResetAndReleaseKeepTheirValues()
    {
        var d = TestTeams.Driver();
        var c = new AgentController(d);
        Assert.Equal(-1, c.GetHighPassVariant());
        Assert.Same(d, c.GetMatch());
        c.SetShotOnGoalIncoming(true);
        c.Reset();
        Assert.False(c.IsShotOnGoalIncoming());
        c.SetAgent(d.Team0.GetPlayerAt(2));
        c.SetDefaultController(new AgentController(d));
        c.Release();
        Assert.Null(c.GetAgent());
        Assert.Null(c.GetMatch());
    }

    [Fact]
    public void AnEmptyListAppendsAndAReusedListHandsOutInOrder()
    {
        var list = new CommandList();
        var first = list.Acquire();
        Assert.False(first.isFree);
        var second = list.Acquire();
        Assert.NotSame(first, second);
        Assert.Equal(2, list.Count);

        list.Init();
        Assert.All(list.Commands, c => Assert.True(c.isFree));
        // A record stays free until its producer is done with it: two takes without filling give the same one.
        Assert.Same(first, list.Acquire());
        Assert.Same(first, list.Acquire());
        first.isFree = false;
        Assert.Same(second, list.Acquire());
        second.isFree = false;
        var third = list.Acquire();
        Assert.Equal(3, list.Count);
        Assert.Same(third, list[2]);

        // At its largest the list hands out its own records again.
        list.Init();
        for (int i = 0; i < 3; i++) list.Acquire().isFree = false;
        Assert.Equal(3, list.Count);
    }

    [Fact]
    public void TakingARecordLetsGoOfTheActionWithoutFreeingIt()
    {
        var action = MatchPools.Actions.Get();
        action.IsDirty = false;
        action.touchKind = ActionKind.Pass;
        action.priority = 7;
        action.enabled = 1;
        action.endTime = 900;
        var list = new CommandList();
        var c = list.Acquire();
        c.actionEvent = action;

        list.Init();
        var again = list.Acquire();
        Assert.Same(c, again);
        Assert.Null(again.actionEvent);
        // The record is its player's: still in use, every value as it was.
        Assert.False(action.IsDirty);
        Assert.Equal((ActionKind.Pass, 7, 1, 900UL), (action.touchKind, action.priority, action.enabled, action.endTime));
        action.Reset();
    }

    [Fact]
    public void AnAbandonedCommandGivenBackWithInitIsTakenAgain()
    {
        var list = new CommandList();
        var kick = list.Acquire();
        kick.actionType = ActionType.ShortPass;
        // The producer gives up on it: it must not stay first and in use.
        kick.Init();
        Assert.True(kick.isFree);
        Assert.Same(kick, list.Acquire());
        Assert.Equal(ActionType.Movement, kick.actionType);
    }
}
