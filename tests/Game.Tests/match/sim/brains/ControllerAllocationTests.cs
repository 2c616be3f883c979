/*
 * Measures that a full round of decisions by 22 players and three officials allocates no managed
 * memory once buffers have grown. The setup spreads moving players over both halves and sets the
 * ball rolling, then Decide advances the match and lets each controller fill its own reused
 * command list. 600 unmeasured rounds come first, then 300 measured ones on the same thread.
 */
using Game.Data;
using Game.Maths;
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class ControllerAllocationTests : IDisposable
{
    private readonly ControllerWorld w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void DecisionsOfAllPlayersAndOfficialsAllocateNothingOnceTheListsHaveGrown()
    {
        var controllers = new List<TestController>();
        var lists = new List<CommandList>();
        for (int t = 0; t < 2; t++)
            for (int i = 0; i < 11; i++)
            {
                // Team 0 stands at negative x and team 1 mirrors it: index 0 is 6 m from the
                // halfway line, index 10 is 36 m.
                var p = w.Place(t, i, (t == 0 ? -1 : 1) * (60000L + i * 30000), -200000 + i * 40000, t == 0 ? 20000 : -20000, 3000 * (i - 5));
                w.Body(p).Drift = new SRawVector3(t == 0 ? 200L : -200L, 30L * (i - 5), 0L);
                var c = new TestController(w.D);
                c.SetAgent(p);
                c.SetMoveGoal(new SRawVector3(t == 0 ? 10000L : -10000L, 0L, 0L), 50000);
                controllers.Add(c);
                lists.Add(new CommandList());
            }
        var officials = new List<OfficialController>();
        for (int id = 1; id <= 3; id++)
        {
            var o = new MatchOfficial(id, id == 1 ? OfficialType.e_OfficialType_Referee : OfficialType.e_OfficialType_Linesman, w.D, new PlayerData());
            o.CreateModelIndexed(null, id);
            w.Body(o).Position = new SRawVector3(id * 100000L - 200000L, id == 2 ? -338000L : 100000L, 0L);
            var c = new OfficialController(w.D);
            c.SetAgent(o);
            officials.Add(c);
            lists.Add(new CommandList());
        }
        w.Ball(new SRawVector3(-20000L, 10000L, 0L), new SRawVector3(90000L, 20000L, 30000L));

        void Decide()
        {
            w.D.Step();
            for (int i = 0; i < controllers.Count; i++)
            {
                controllers[i].Process();
                // The list is reused from round to round, so it is emptied before the new decision
                // is written.
                lists[i].Init();
                controllers[i].FillCommands(lists[i]);
                controllers[i].TakeSnap();
                // Each round adds one snapshot, so from the sixth round on the count goes to 6 and
                // back to 5, and the measured rounds cover both taking and discarding.
                if (controllers[i].GetSnapshotCount() > 5) controllers[i].DiscardSnap(true);
            }
            for (int i = 0; i < officials.Count; i++)
            {
                // Player lists come first, so the three officials use indices 22 to 24.
                var l = lists[controllers.Count + i];
                l.Init();
                officials[i].FillCommands(l);
            }
        }

        // Pools and lists of the whole step reach their size within the first few seconds of play.
        for (int n = 0; n < 600; n++) Decide();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int n = 0; n < 300; n++) Decide();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against an empty success: a controller that issued no command would also allocate
        // nothing. It runs after the measurement because the assertion itself may allocate.
        Assert.All(lists, l => Assert.Contains(l.Commands, c => !c.isFree));
    }
}
