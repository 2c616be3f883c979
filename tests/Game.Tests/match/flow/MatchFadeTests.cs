/*
 * Checks that overlapping fades each keep their own countdown. The second call comes 30 frames
 * after the first, and each places its kick about 90 frames after its own start.
 */
using Game.Match.Flow;
using Game.Match.Sim;
using Game.Tests.Cinematics;

namespace Game.Tests.Match.Flow;

[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class MatchFadeTests
{
    [Fact]
    public void EachCallWaitsItsOwnOneAndAHalfSecondsThenPlacesAndResumesTheDirector()
    {
        using var f = new CutsceneFixture();
        f.Play(CutsceneFixture.Generic());
        Game.Cinematics.Clips.CutsceneTime.SetRunning(f.Director, false);
        var placed = new List<SetPieceKickType>();
        var fade = new Engine.Core.Node("MatchFade").AddComponent<MatchFade>();
        fade.Place = placed.Add;
        fade.StartFade(f.Director, 120, (int)SetPieceKickType.HighPass);
        f.Frames(30);
        fade.StartFade(f.Director, 150, (int)SetPieceKickType.Shoot);
        f.Frames(58);
        // 88 frames after the first call nothing may have happened yet; four more frames take it
        // past 90, while the second call has waited only 62.
        Assert.Empty(placed);
        Assert.False(f.Tutorial.disablePauseForOnce);
        f.Frames(4);
        Assert.Equal([SetPieceKickType.HighPass], placed);
        Assert.True(f.Tutorial.disablePauseForOnce);
        Assert.Equal(1.0, f.RootSpeed);
        f.Frames(30);
        Assert.Equal([SetPieceKickType.HighPass, SetPieceKickType.Shoot], placed);
    }
}
