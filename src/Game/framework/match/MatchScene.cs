using Engine.Logging;
using Game.Framework.Core;

namespace Game.Framework.Match;

/// <summary>
/// What the scene flow and the application root ask of the match driver when a match scene is loaded, started
/// and left. The headless match flow fills it in; until then <see cref="Current"/> is the driver's own part:
/// tearing a match down works, building one is logged as not there yet.
/// </summary>
public interface IMatchScene
{
    /// <summary>Builds the match once the match scene and its resources are loaded (the load's completion).</summary>
    void InitGame(int mySideId, int matchDifficulty, bool oppAutoMode, uint randomSeed);

    /// <summary>Starts the built match (the scripts call it once the match has loaded).</summary>
    void GameStart();

    /// <summary>
    /// Leaving a match scene: no new batch of steps starts, a batch in flight on the team thread is waited for,
    /// and only then the match is destroyed. Nothing happens without a match driver.
    /// </summary>
    void DestroyMatch();
}

/// <summary>The match seam of the running game.</summary>
public static class MatchScene
{
    private sealed class Slot
    {
        public IMatchScene? Value;
    }

    private static readonly ContextLocal<Slot> S = new(() => new Slot());

    /// <summary>The match flow's implementation once it is set; <see cref="DriverOnly"/> until then.</summary>
    public static IMatchScene Current
    {
        get => S.Value.Value ?? DriverOnly.Instance;
        set => S.Value.Value = value;
    }

    /// <summary>True when a match driver exists, it has a match and that match's shown clock has moved (kicked off, not only set up).</summary>
    public static bool IsMatchStart => Launch.Instance is { Match: { } match } && match.PlayedTime != 0;

    /// <summary>The match driver's own share: destroying works through it; building and starting need the match flow.</summary>
    public sealed class DriverOnly : IMatchScene
    {
        public static readonly DriverOnly Instance = new();

        private DriverOnly() { }

        public void InitGame(int mySideId, int matchDifficulty, bool oppAutoMode, uint randomSeed) =>
            Log.Warning($"InitGame (side {mySideId}, difficulty {matchDifficulty}, seed {randomSeed}): no match flow is built into this game yet; the match scene stays at its set-up");

        public void GameStart() => Log.Warning("GameStart: no match flow is built into this game yet");

        public void DestroyMatch() => Launch.Instance?.DestroyMatch();
    }
}
