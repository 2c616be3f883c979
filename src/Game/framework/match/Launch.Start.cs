using Game.Data;
using Game.Maths;
using Game.Match.Flow;
using Game.Match.Sim;

namespace Game.Framework.Match;

// Handing a built match to the driver and starting play.
public sealed partial class Launch
{
    private uint matchSeed;

    /// <summary>The seed the match was initialised with; play starts by seeding the shared generator with it.</summary>
    public uint MatchSeed => matchSeed;

    /// <summary>
    /// Takes a built match (players set up, controllers attached) as the driver's match, paced at the driver's frame
    /// rate; its game over clears <see cref="gameStart"/>, and the players' stamina reads its shown clock.
    /// </summary>
    public void SetMatch(MatchFlow match, uint seed)
    {
        ArgumentNullException.ThrowIfNull(match);
        matchSeed = seed;
        match.TargetFrameRate = TargetFrameRate;
        match.ResetStepScale();
        match.GameOver = () => gameStart = false;
        PlayerData.RunningMatchClock = () => match.PlayedTime;
        Match = match;
    }

    /// <summary>Starts play: the first step of an input frame comes next, the shared generator seeded with the match's seed.</summary>
    public void GameStart()
    {
        MarkFirstTimeEnterGame();
        subStep = 0;
        SMathUtil.SetRandomSeed(matchSeed);
        if (onlineSync) ResetExchange();
        gameStart = true;
        Game.Match.Presentation.CameraFollow.Instance?.EnterGame();
        Game.Match.Presentation.MatchAudioMgr.Instance?.GameStart();
        Game.Framework.Core.MainManager.Instance?.SendMatchLog("GameStart");
    }
}
