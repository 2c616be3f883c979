namespace Game.Match.Flow;

/// <summary>What the match recorder is doing: nothing, playing a recording (paused or not), preparing, recording, or guiding.</summary>
public enum RecorderState
{
    None = 0,
    Playing = 1,
    Paused = 2,
    Prepare = 3,
    Recording = 4,
    Guide = 5,
}
