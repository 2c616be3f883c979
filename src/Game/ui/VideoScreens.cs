using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Engine.Video;
using Engine.Widgets;
using Game.Framework.Core;
using Game.Framework.Scenes;

namespace Game.UI;

/// <summary>
/// A guide clip played from the downloaded content ("scripts/luaframework/Video/{name}" of the persistent folder). The end
/// is reported through <see cref="finishCallback"/> and the screen stays until the caller stops or closes it.
/// </summary>
public sealed class GuideVideo : Component
{
    public const string Folder = "scripts/luaframework/Video/";
    public const string StageCameraName = "Stage Camera";

    public VideoPlayer? mediaPlayer;
    public Node? videoBG;
    public Action<Node>? finishCallback;

    protected override void Start()
    {
        if (Node.GetComponent<Canvas>() is { } canvas && Node.FindByName(StageCameraName)?.GetComponent<Camera>() is { } camera)
            canvas.Camera = camera;
        if (mediaPlayer != null) mediaPlayer.Events += OnVideoEvent;
    }

    public void Play(string name, bool muted = false, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        Node.SetActive(true);
        videoBG?.SetActive(true);
        if (mediaPlayer == null)
        {
            Log.Error($"GuideVideo on '{Node.Name}': no video player to play '{name}'");
            return;
        }
        mediaPlayer.Muted = muted;
        mediaPlayer.Loop = loop;
        mediaPlayer.Open(VideoLocation.PersistentData, Folder + name, autoPlay: true);
    }

    public void Stop()
    {
        mediaPlayer?.Close();
        Node.SetActive(false);
    }

    public void OnVideoEvent(VideoPlayer player, VideoEventType type, VideoErrorCode code)
    {
        if (type == VideoEventType.FinishedPlaying) VideoScreens.Finished(finishCallback, Node, nameof(GuideVideo));
    }

    public void Close() => Destroy(Node);
}

/// <summary>A card draw's video, shipped with the game ("Video/{name}" of the streaming folder); at its end it reports and goes.</summary>
public sealed class DrawCardVideo : Component
{
    public const string Folder = "Video/";

    public PlaylistPlayer? mediaPlayer;
    public Node? videoBG;
    public Action<Node>? finishCallback;

    protected override void Start() => VideoScreens.Listen(mediaPlayer, OnVideoEvent);

    public void Play(string name, bool muted = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (mediaPlayer == null)
        {
            Log.Error($"DrawCardVideo on '{Node.Name}': no playlist player to play '{name}'");
            return;
        }
        mediaPlayer.SetCurrentItem(VideoLocation.StreamingAssets, Folder + name);
        videoBG?.SetActive(true);
        mediaPlayer.Muted = muted;
        mediaPlayer.Enabled = true;
    }

    public void OnVideoEvent(VideoPlayer player, VideoEventType type, VideoErrorCode code)
    {
        if (type != VideoEventType.PlaylistFinished) return;
        mediaPlayer?.CurrentPlayer.Close();
        VideoScreens.Finished(finishCallback, Node, nameof(DrawCardVideo));
        Close();
    }

    public void NextItem() => mediaPlayer?.NextItem();

    public void Close() => Destroy(Node);
}

/// <summary>The intro sequence: the playlist set up in the scene; at its end the scripts hear "Game.PlayVideoFinish" and the screen goes.</summary>
public sealed class IntroVideo : Component
{
    public PlaylistPlayer? mediaPlayer;

    protected override void Start() => VideoScreens.Listen(mediaPlayer, OnVideoEvent);

    public void OnVideoEvent(VideoPlayer player, VideoEventType type, VideoErrorCode code)
    {
        if (type != VideoEventType.PlaylistFinished) return;
        mediaPlayer?.CurrentPlayer.Close();
        Util.CallMethod("Game", "PlayVideoFinish");
        Log.Info("PlaylistFinished");
        Destroy(Node);
    }

    public void NextItem() => mediaPlayer?.NextItem();
}

/// <summary>The login screen's video: at the end of its playlist it only raises <see cref="playFinished"/>; it stays until closed.</summary>
public sealed class LoginVideo : Component
{
    private sealed class Holder
    {
        public LoginVideo? Value;
    }

    private static readonly ContextLocal<Holder> H = new(() => new Holder());

    public PlaylistPlayer? mediaPlayer;
    public Node? videoBG;
    public bool playFinished;

    public static LoginVideo? Instance => H.Value.Value.OrNone();

    protected override void OnCreate() => H.Value.Value = this;

    protected override void Start() => VideoScreens.Listen(mediaPlayer, OnVideoEvent);

    public void Play(bool muted)
    {
        videoBG?.SetActive(true);
        if (mediaPlayer == null)
        {
            Log.Error($"LoginVideo on '{Node.Name}': no playlist player");
            return;
        }
        mediaPlayer.Muted = muted;
        mediaPlayer.Enabled = true;
    }

    public void OnVideoEvent(VideoPlayer player, VideoEventType type, VideoErrorCode code)
    {
        if (type != VideoEventType.PlaylistFinished) return;
        playFinished = true;
        mediaPlayer?.CurrentPlayer.Close();
    }

    public void NextItem() => mediaPlayer?.NextItem();

    public void Close()
    {
        if (ReferenceEquals(H.Value.Value, this)) H.Value.Value = null;
        Destroy(Node);
    }
}

/// <summary>A video screen of the scenes with nothing of its own to do.</summary>
public sealed class MoviePlay : Component;

internal static class VideoScreens
{
    /// <summary>A playlist screen hears its player's events and the playlist's end through one handler.</summary>
    public static void Listen(PlaylistPlayer? playlist, Action<VideoPlayer, VideoEventType, VideoErrorCode> handler)
    {
        if (playlist == null) return;
        playlist.CurrentPlayer.Events += handler;
        playlist.PlaylistFinished += p => handler(p.CurrentPlayer, VideoEventType.PlaylistFinished, VideoErrorCode.None);
    }

    /// <summary>Calls a screen's finish callback; one that fails (a script error) is logged and the screen still ends.</summary>
    public static void Finished(Action<Node>? callback, Node node, string screen)
    {
        if (callback == null) return;
        try
        {
            callback(node);
        }
        catch (Exception e)
        {
            Log.Error($"{screen} on '{node.Name}': finishCallback failed: {e.Message}");
        }
    }
}
