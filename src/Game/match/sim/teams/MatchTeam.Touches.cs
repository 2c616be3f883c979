using Game.Data;
using Game.Maths;
using Game.Match.Players.Anim;

namespace Game.Match.Sim;

// Formation entries by player number, the recording of a ball touch, restart takers and swapping players.
public sealed partial class MatchTeam
{
    // The small-sided scenes put four of team 0's players on fixed roles and spots.
    private static readonly SVector3 s_smallCentreBack = new(new SFix(-64225), SFix.kZero, SFix.kZero);
    private static readonly SVector3 s_smallMidfield5 = new(new SFix(-9830), new SFix(42598), SFix.kZero);
    private static readonly SVector3 s_smallMidfield3 = new(new SFix(-9830), SFix.kZero, SFix.kZero);
    private static readonly SVector3 s_smallPlaymaker = new(new SFix(-9830), new SFix(-42598), SFix.kZero);
    private static readonly SVector3 s_smallForward = new(new SFix(39321), SFix.kZero, SFix.kZero);

    /// <summary>
    /// The formation entry that stands for the player with that number: in the small-sided scenes a copy with
    /// the scene's fixed roles, elsewhere the team data's own entry, or a copy moved by the player's buff offset.
    /// A returned copy is the team's one scratch entry, overwritten by the next look-up.
    /// </summary>
    public FormationEntry? GetFormationEntry(int number)
    {
        var entry = TeamEntryOf(number, out var p);
        if (entry == null) return null;
        var offset = p!.GetFormationOffset();
        var data = teamData!;
        var m = Match;
        if (m.IsScene5v5 || m.IsScene3v3)
        {
            formationScratch.Clone(entry);
            if (SmallSceneRole(number) is { } role) formationScratch.role = role;
            switch (number)
            {
                case 2: formationScratch.position = s_smallCentreBack; break;
                case 5: formationScratch.position = m.IsScene5v5 ? s_smallMidfield5 : s_smallMidfield3; break;
                case 7: formationScratch.position = s_smallPlaymaker; break;
                case 8: formationScratch.position = s_smallForward; break;
            }
            return formationScratch;
        }
        if (offset == SVector3.zero) return entry;
        int index = Players.IndexOf(p);
        var y = offset.y;
        if (data.GetFormationEntry(index)?.position.y < SFix.kZero) y = -y;
        formationScratch.Clone(entry);
        formationScratch.position = formationScratch.position + new SVector3(offset.x, y, offset.z);
        return formationScratch;
    }

    /// <summary>The role of <see cref="GetFormationEntry"/>'s answer, without making the copy (null where it gives no entry).</summary>
    public PlayerRole? GetFormationRole(int number)
    {
        var entry = TeamEntryOf(number, out _);
        if (entry == null) return null;
        // Most numbers have no small-scene role: the scene is asked only for those that do.
        if (number is 2 or 5 or 7 or 8 && SmallSceneRole(number) is { } role)
        {
            var m = Match;
            if (m.IsScene5v5 || m.IsScene3v3) return role;
        }
        return entry.role;
    }

    // The team data's entry for the player with that number (numbers past 10 are the other side's), if he plays here.
    private FormationEntry? TeamEntryOf(int number, out MatchPlayer? player)
    {
        player = GetPlayerByNumber(number);
        if (player == null) return null;
        return teamData!.GetFormationEntry(number > 10 ? number - 11 : number);
    }

    private static PlayerRole? SmallSceneRole(int number) => number switch
    {
        2 => PlayerRole.CB,
        5 => PlayerRole.DM,
        7 => PlayerRole.AM,
        8 => PlayerRole.CF,
        _ => null,
    };

    /// <summary>Stores a copy of entry in the team data at the list position of each player with that number.</summary>
    public void SetFormationEntryByNumber(int number, FormationEntry entry)
    {
        var ps = Players;
        for (int i = 0; i < ps.Count; i++)
            if (ps[i].GetActorId() == number) teamData!.SetFormationEntry(i, entry);
    }

    /// <summary>1000 for position 99, 0 beyond the list, else the database id at the 1-based position.</summary>
    public int GetDatabaseIdAt(int position)
    {
        if (position == 99) return 1000;
        if (position > Players.Count) return 0;
        return Players[position - 1].GetPlayerData().DatabaseID;
    }

    /// <summary>Appends, by formation index, the player at that list position whose entry has the line, when on the pitch.</summary>
    public void CollectPlayersByRoleDefine(List<MatchPlayer> list, PlayerRoleDefine roleDefine)
    {
        var data = teamData!;
        var ps = Players;
        for (int i = 0; i < GameDefines.kPlayerNum && i < ps.Count; i++)
            if (data.GetFormationEntry(i)?.roleDefine == roleDefine && ps[i].IsOnPitch()) list.Add(ps[i]);
    }

    /// <summary>
    /// Who takes a restart: a scenario's taker, else the team's designated taker for free kicks well into the
    /// opponents' half, corners and penalties, else the player nearest the ball.
    /// </summary>
    public MatchPlayer? GetSetPieceTaker(SetPieceType kind)
    {
        var ball = Match.Ball.PredictL(0);
        ball.z = 0;
        var nearest = DecisionUtil.FindNearestPlayer(this, ball, false, null) as MatchPlayer;
        var bg = MatchSetting.Instance.MatchBG;
        int id;
        if (bg != null && bg.StartTaker >= 1)
        {
            if (kind is < SetPieceType.KickOff or > SetPieceType.Penalty) return nearest;
            if (ScenarioKind(bg.StartSituation) == kind)
            {
                id = GetDatabaseIdAt(bg.StartTaker);
                if (id != 0) return TakerById(kind, id, nearest);
                return TeamTaker(kind, ball, nearest);
            }
            if (kind is SetPieceType.KickOff or SetPieceType.GoalKick or SetPieceType.ThrowIn) return nearest;
        }
        return TeamTaker(kind, ball, nearest);
    }

    private MatchPlayer? TeamTaker(SetPieceType kind, SRawVector3 ball, MatchPlayer? nearest)
    {
        var data = teamData!;
        int id = kind switch
        {
            SetPieceType.FreeKick => ball.x * GetAttackDirection() > 100000 ? data.FreeKickPlayerDatabaseID : 0,
            SetPieceType.Corner => ball.y * GetAttackDirection() < 0 ? data.RightCornerPlayerDatabaseID : data.LeftCornerPlayerDatabaseID,
            SetPieceType.Penalty => data.PenaltyPlayerDatabaseID,
            _ => 0,
        };
        return id == 0 ? nearest : TakerById(kind, id, nearest);
    }

    private MatchPlayer? TakerById(SetPieceType kind, int id, MatchPlayer? nearest)
    {
        var ps = Players;
        for (int i = 0; i < ps.Count; i++)
            if (ps[i].IsOnPitch() && ps[i].GetPlayerData().DatabaseID == id) return ps[i];
        GameLog.Log("没有找到{0} 的罚球球员{1}", kind, id);
        return nearest;
    }

    /// <summary>The scenario record numbers its restarts its own way.</summary>
    private static SetPieceType ScenarioKind(int code) => code switch
    {
        1 => SetPieceType.KickOff,
        2 => SetPieceType.ThrowIn,
        3 => SetPieceType.Corner,
        4 => SetPieceType.Penalty,
        5 => SetPieceType.FreeKick,
        6 => SetPieceType.GoalKick,
        _ => SetPieceType.None,
    };

    /// <summary>
    /// Records a touch of the ball by one of the team's players: statistics, the player's own record, the
    /// last toucher per kind, the match's touching team, the touch event, the stamina penalties and the routines.
    /// touch is the player's current playback, none when the touch came without one.
    /// </summary>
    public void OnBallTouched(MatchPlayer player, AnimAction? touch, TouchKind kind)
    {
        var m = Match;
        m.NoteTouch(player);
        player.OnBallTouched(touch, kind);
        if (!ReferenceEquals(player, m.LastToucher)) m.SetPreviousToucher(m.LastToucher);
        lastToucherByKind![(int)kind] = player;
        lastToucher = player;
        lastTouchKind = kind;
        lastTouchAction = touch?.command ?? ActionType.None;
        m.SetLastTouchTeam(teamIndex, kind);
        m.RecordIncident(player, SetPieceType.None);
        MatchEventCenter.Instance.DispatchTouchBall(player, SpecialMoveFlags.None);
        if (kind is TouchKind.IntentionalKicked or TouchKind.IntentionalNonkicked) m.AgeStaminaPenalties();
        player.GetTeam().runner?.OnBallAction(player, lastTouchAction);
    }

    /// <summary>Swaps two players' numbers, keeps each one's formation role id of his old place, and swaps their list places.</summary>
    public void SwapPlayers(int databaseIdA, int databaseIdB)
    {
        var ps = Players;
        int a = -1, b = -1;
        for (int i = 0; i < ps.Count; i++)
        {
            int id = ps[i].GetPlayerData().DatabaseID;
            if (id == databaseIdA) a = i;
            if (id == databaseIdB) b = i;
        }
        GameLog.Assert(a >= 0 && b >= 0);
        if (a < 0 || b < 0) return;
        var pa = ps[a];
        var pb = ps[b];
        int numberA = pa.GetActorId();
        pa.SetActorId(pb.GetActorId());
        pb.SetActorId(numberA);
        int roleForA = GetFormationEntry(pb.GetActorId())?.roleId ?? 0;
        int roleForB = GetFormationEntry(pa.GetActorId())?.roleId ?? 0;
        pa.GetPlayerData().SetFormationRole(roleForA);
        pb.GetPlayerData().SetFormationRole(roleForB);
        ps[a] = pb;
        ps[b] = pa;
        ForgetNumbers();
    }
}
