using Engine.Core;
using Engine.Logging;

namespace Engine.Video;

/// <summary>
/// Plays its items one after the other through a video player on the same node. Enabling it starts the
/// current item; each item's end (or error) moves to the next, and after the last comes
/// <see cref="PlaylistFinished"/>.
/// </summary>
public sealed class PlaylistPlayer : Component
{
    private VideoPlayer? _player;
    private bool _muted;

    public List<(VideoLocation Location, string Path)> Items { get; } = [];
    public int CurrentIndex { get; private set; }

    public VideoPlayer CurrentPlayer => _player ??= MakePlayer();

    public bool Muted
    {
        get => _muted;
        set
        {
            _muted = value;
            CurrentPlayer.Muted = value;
        }
    }

    public event Action<PlaylistPlayer>? PlaylistFinished;

    private VideoPlayer MakePlayer()
    {
        var p = Node.GetComponent<VideoPlayer>() ?? Node.AddComponent<VideoPlayer>();
        p.Muted = _muted;
        p.Events += OnVideoEvent;
        return p;
    }

    protected override void OnCreate() => _ = CurrentPlayer;

    /// <summary>The file of the current item (the first one when the list is empty).</summary>
    public void SetCurrentItem(VideoLocation location, string path)
    {
        if (Items.Count == 0) Items.Add((location, path));
        else Items[Math.Clamp(CurrentIndex, 0, Items.Count - 1)] = (location, path);
    }

    protected override void OnEnable() => OpenCurrent();

    protected override void OnDisable()
    {
        if (_player.Alive()) _player.Close();
    }

    /// <summary>Moves to the next item and plays it; past the last one the playlist has finished.</summary>
    public void NextItem()
    {
        if (CurrentIndex + 1 < Items.Count)
        {
            CurrentIndex++;
            OpenCurrent();
            return;
        }
        CurrentPlayer.Close();
        // The next enable plays the list from its start again.
        CurrentIndex = 0;
        try { PlaylistFinished?.Invoke(this); }
        catch (Exception e) { Log.Exception(e, this); }
    }

    private void OpenCurrent()
    {
        if (Items.Count == 0)
        {
            Log.Warning($"playlist on '{Node.Name}' has no items");
            return;
        }
        CurrentIndex = Math.Clamp(CurrentIndex, 0, Items.Count - 1);
        var (location, path) = Items[CurrentIndex];
        CurrentPlayer.Open(location, path, autoPlay: true);
    }

    private void OnVideoEvent(VideoPlayer player, VideoEventType type, VideoErrorCode code)
    {
        if (type == VideoEventType.FinishedPlaying && !player.Loop) NextItem();
    }
}
