using System.Globalization;
using System.Text;
using Config;
using Game.Data;
using Game.Maths;
using Game.Match.Presentation;

namespace Game.Match.Sim;

/// <summary>
/// The teams demo with buffs on the home centre forward at fixed times of the in-play clock: his own power shot
/// (5001) at 1 s and speed burst (5002) at 2 s, the opponents' debuff (5101) from their centre forward at 2.5 s.
/// The match is saved at 1.5 s and restored once at 3 s, so the two later buffs come again on the replayed clock.
/// Every 100 ms of play it prints the stats the buffs have changed, then a hash; one seed gives the same text every run.
/// </summary>
public sealed class BuffsDemoProgramme
{
    public const int TargetIndex = 9;
    public const ulong SaveAt = 1500;
    public const ulong RestoreAt = 3000;
    public const ulong EndAt = 6000;

    /// <summary>When (in-play ms) which buff comes, from which side's centre forward, through which skill.</summary>
    public static readonly (ulong At, int BuffId, int SourceTeam, int SkillId)[] Schedule =
    [
        (1000, 5001, 0, 1001),
        (2000, 5002, 0, 1002),
        (2500, 5101, 1, 0),
    ];

    private readonly TeamsDemoProgramme teams;
    private readonly Action<string> print;
    private readonly StringBuilder line = new();
    // Each stat as the last report printed it.
    private readonly SFix[] reported = new SFix[PlayerData.PlayerStatNum];
    private bool saved;
    private bool restored;

    public BuffsDemoProgramme(uint seed, Action<string> print)
    {
        this.print = print;
        teams = new TeamsDemoProgramme(seed, print);
        print(string.Format(CultureInfo.InvariantCulture, "buffs: on {0}, saved at {1} ms and restored at {2} ms of play",
            Target.GetPlayerData().LastName, SaveAt, RestoreAt));
        for (int s = 0; s < reported.Length; s++) reported[s] = Target.GetPlayerData().GetStat((PlayerStat)s, false);
    }

    public TeamStepDriver Driver => teams.Driver;

    public MatchPlayer Target => Driver.Team0.GetPlayerAt(TargetIndex);

    public PlayerBuffSet Buffs => Target.GetBuffSet() ?? throw new InvalidOperationException("the target player is not on the pitch");

    /// <summary>Runs until 6 s of play and prints the reports and the hash.</summary>
    public ulong Run()
    {
        int step = 0;
        while (Driver.TotalPlayedTime < EndAt)
        {
            ulong t = Driver.TotalPlayedTime;
            if (Driver.IsBallInPlay) BeforeStep(t);
            teams.RunStep(++step);
            if (Driver.IsBallInPlay && Driver.TotalPlayedTime % 100 == 0) Report();
        }
        ulong hash = Hash();
        print("hash " + hash.ToString("x16", CultureInfo.InvariantCulture));
        return hash;
    }

    // The adds, the save and the restore due at this clock, before its step runs.
    private void BeforeStep(ulong t)
    {
        if (t == RestoreAt && saved && !restored)
        {
            restored = true;
            Driver.RestoreSnap(true);
            Driver.DiscardSnap(true);
            print(string.Format(CultureInfo.InvariantCulture, "t={0} restored the match saved at t={1}", t, Driver.TotalPlayedTime));
            t = Driver.TotalPlayedTime;
        }
        if (t == SaveAt && !saved)
        {
            saved = true;
            Driver.TakeSnap();
            print(string.Format(CultureInfo.InvariantCulture, "t={0} saved the match", t));
        }
        foreach (var (at, buffId, sourceTeam, skillId) in Schedule)
        {
            if (at != t) continue;
            var source = Driver.Team(sourceTeam).GetPlayerAt(TargetIndex);
            string name = ConfigMgr.Instance.Table?.GetPlayerBuffByID(buffId, null)?.BuffName ?? "";
            Target.GetBuffHost()!.AddBuff(buffId, SkillKind.Skill, source, skillId, name, SFix.kZero);
            print(string.Format(CultureInfo.InvariantCulture, "t={0} buff {1} {2} from {3}", t, buffId, name, source.GetPlayerData().LastName));
        }
    }

    // The buffs held, how many stats they change, and each stat whose value moved since the last report.
    private void Report()
    {
        var buffs = Buffs;
        var data = Target.GetPlayerData();
        line.Clear();
        line.Append("t=").Append(Driver.TotalPlayedTime.ToString(CultureInfo.InvariantCulture)).Append(" buffs");
        if (buffs.Count == 0) line.Append(" none");
        for (int i = 0; i < buffs.Count; i++)
        {
            var r = buffs.GetAt(i);
            line.Append(' ').Append(r.buffId.ToString(CultureInfo.InvariantCulture)).Append('x').Append(r.stackCount.ToString(CultureInfo.InvariantCulture));
        }
        line.Append(" (types ").Append(buffs.Type1Count.ToString(CultureInfo.InvariantCulture)).Append('/')
            .Append(buffs.Type2Count.ToString(CultureInfo.InvariantCulture)).Append(')');
        int changed = 0;
        for (int s = 0; s < PlayerData.PlayerStatNum; s++)
        {
            var stat = (PlayerStat)s;
            if (data.GetWhiteAddStat(stat).rawValue != 0) changed++;
            var now = data.GetStat(stat, false);
            if (now.rawValue == reported[s].rawValue) continue;
            line.Append(' ').Append(stat).Append(' ').Append(reported[s].ToString()).Append("->").Append(now.ToString());
            reported[s] = now;
        }
        line.Append("; ").Append(changed.ToString(CultureInfo.InvariantCulture)).Append(" stats changed");
        print(line.ToString());
    }

    private ulong Hash()
    {
        var h = new DemoHash();
        h.Mix((long)Driver.StateHash());
        var data = Target.GetPlayerData();
        for (int s = 0; s < PlayerData.PlayerStatNum; s++) h.Mix(data.GetWhiteAddStat((PlayerStat)s).rawValue);
        var buffs = Buffs;
        for (int i = 0; i < buffs.Count; i++)
        {
            var r = buffs.GetAt(i);
            h.Mix(r.buffId);
            h.Mix(r.stackCount);
            h.Mix((long)r.startTime);
            h.Mix((long)r.endTime);
        }
        return h.Value;
    }
}
