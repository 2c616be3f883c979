namespace Game.Match.Sim;

/// <summary>The scripts' answers to the mode questions, asked once when a match is built and kept by it.</summary>
public readonly record struct MatchModes(
    bool Training,
    bool SkipShowFinish,
    bool ShowFinishOnRolePlayEnd,
    bool RolePlay,
    bool Qualify,
    bool Online,
    bool Practice,
    bool Gamble,
    bool FriendMatch,
    bool FirstMatch,
    bool ChampionShip,
    bool Challenge,
    bool SendGoalEventToServer,
    bool HaveMatchTask);
