/*
 * Checks what a brain holds between decisions by comparing the text of DescribeBrain before and
 * after resets, snapshots and restores, and also checks its movement output and its release.
 * ScrambleBrain overwrites the state first, so that a field left uncleared or unrestored shows up
 * in the text. Each test gets its own ControllerWorld, which installs shared configuration tables
 * and puts the earlier ones back on Dispose, hence the shared-statics collection.
 */
using Game.Maths;
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class BrainStateTests : IDisposable
{
    private readonly ControllerWorld w = new();

    public void Dispose() => w.Dispose();

    private const string Fresh = "0 0 0 0 None 0 0 0 0 0 e_ButtonFunction_Up None FalseFalseFalseFalseFalseFalse";

    [Fact]
    public void ANewBrainAndAResetOneStartFromNothing()
    {
        var b = w.Brain(w.Player(0, 5));
        Assert.Equal(Fresh, b.DescribeBrain());
        b.ScrambleBrain(4);
        b.Reset();
        // The swipe is the hint's own: only dropping the hint clears it.
        Assert.Equal(Fresh.Replace("Up None", "Up Down"), b.DescribeBrain());
        b.ClearActionState();
        Assert.Equal(Fresh, b.DescribeBrain());
    }

    [Fact]
    public void TheSnapshotKeepsTheFourteenFieldsOldestOrNewest()
    {
        var b = w.Brain(w.Player(0, 5));
        b.ScrambleBrain(1);
        string one = b.DescribeBrain();
        b.TakeSnap();
        b.ScrambleBrain(2);
        string two = b.DescribeBrain();
        b.TakeSnap();
        // The live state now comes from neither snapshot, so the restores below can only pass by
        // bringing stored values back.
        b.ScrambleBrain(5);
        b.RestoreSnap(true);
        Assert.Equal(one, b.DescribeBrain());
        b.RestoreSnap(false);
        Assert.Equal(two, b.DescribeBrain());
        // Restoring has removed nothing so far; dropping the newest leaves the first snapshot as
        // the newest one.
        b.DiscardSnap(false);
        b.RestoreSnap(false);
        Assert.Equal(one, b.DescribeBrain());
        b.ResetSnap();
        b.ScrambleBrain(6);
        string six = b.DescribeBrain();
        // With nothing kept a restore changes nothing.
        b.RestoreSnap(true);
        Assert.Equal(six, b.DescribeBrain());
        Assert.Equal(0, b.GetBrainSnapshotCount());
    }

    [Fact]
    public void TheDecisionKeepsItsDirectionOrTheFacingAndItsSpeed()
    {
        var p = w.Place(0, 5, -100000, 0, facing: SRawVector3.SV010);
        var b = w.Brain(p);
        b.FillCommands(new CommandList());
        // No role of his own here: the wanted movement is the facing at speed 0.
        Assert.Equal((SRawVector3.SV010, SFix.kZero), (b.GetMoveIntent(), b.GetDesiredSpeed()));
    }

    [Fact]
    public void AReleasedBrainLetsGoOfItsPlayer()
    {
        var b = w.Brain(w.Player(0, 5));
        b.Release();
        // Releasing twice must not throw, and the brain must end up the same.
        b.Release();
        Assert.Null(b.GetAgent());
        Assert.Equal(0, b.GetBrainSnapshotCount());
    }
}
