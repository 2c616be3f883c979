using Game.Maths;
using Game.Match.Sim;

namespace Game.Match.Flow;

// The match's fingerprint and its restart tally: what every headless match run prints.
public sealed partial class MatchFlow
{
    private readonly int[] restarts = new int[(int)SetPieceType.Recording + 1];

    /// <summary>Restarts of the kind taken so far (each whistle of a set piece counts once).</summary>
    public int RestartCount(SetPieceType kind) => restarts[(int)kind];

    private void CountRestart(SetPieceType kind) => restarts[(int)kind]++;

    /// <summary>
    /// FNV-1a 64 over, in this order: clocks and state, the ball, every player's position and state (team 0
    /// first, list order), the phases, the match data and the generator. Same match, same value, on any run.
    /// </summary>
    public ulong StateHash()
    {
        ulong h = 14695981039346656037UL;
        h = Mix(h, (long)Time);
        h = Mix(h, (long)PlayedTime);
        h = Mix(h, (long)TotalPlayedTime);
        h = Mix(h, (long)Period);
        h = Mix(h, (IsBallInPlay ? 1 : 0) | (IsSetPieceInProgress ? 2 : 0) | (IsGoalScored ? 4 : 0) | (Finished ? 8 : 0));
        h = Mix(h, ControlSide);
        h = Mix(h, PossessionSide);
        h = Mix(h, ballOwner?.GetActorId() ?? -1);
        var b = Ball.CurrentPos;
        h = Mix(h, b.x);
        h = Mix(h, b.y);
        h = Mix(h, b.z);
        for (int t = 0; t < 2; t++)
        {
            var ps = teams[t].GetPlayers();
            for (int i = 0; i < ps.Count; i++)
            {
                var p = ps[i];
                var pos = p.GetPosition();
                h = Mix(h, p.GetActorId());
                h = Mix(h, pos.x);
                h = Mix(h, pos.y);
                h = Mix(h, pos.z);
                h = Mix(h, (long)p.GetCurrentActionType());
                h = Mix(h, p.GetStamina().rawValue);
                var d = p.GetPlayerData();
                h = Mix(h, (p.IsOnPitch() ? 1 : 0) | (d.YellowCards << 1) | (d.RedCards << 4) | (d.InjuryState << 7));
                h = Mix(h, d.Fouls);
            }
        }
        h = Phases.StateHash(h);
        var md = MatchData;
        for (int t = 0; t < 2; t++)
        {
            h = Mix(h, md.GetGoalCount(t));
            h = Mix(h, md.GetShots(t));
            h = Mix(h, md.GetShotForGoal(t));
            h = Mix(h, md.GetPass(t));
            h = Mix(h, md.GetPassSuccess(t));
            h = Mix(h, md.GetSteals(t));
            h = Mix(h, md.GetFoul(t));
            h = Mix(h, md.GetOffSide(t));
            h = Mix(h, md.GetCorners(t));
            h = Mix(h, md.GetFreekicks(t));
            h = Mix(h, (long)md.GetPossessionTime_ms(t));
        }
        h = Mix(h, SMathUtil.Random().GetState());
        return h;
    }

    private static ulong Mix(ulong h, long v)
    {
        unchecked
        {
            for (int i = 0; i < 8; i++)
            {
                h ^= (byte)(v >> (8 * i));
                h *= 1099511628211UL;
            }
        }
        return h;
    }
}
