using System.Text.Json;
using Engine.Core;
using Engine.Logging;
using Engine.Maths;
using Engine.Rendering;
using Engine.Storage;

namespace Engine.Video;

/// <summary>What a player reports; <see cref="PlaylistFinished"/> comes from a playlist after its last item.</summary>
public enum VideoEventType { MetaDataReady = 0, ReadyToPlay = 1, Started = 2, FirstFrameReady = 3, FinishedPlaying = 4, Error = 5, PlaylistFinished = 6 }

public enum VideoErrorCode { None = 0, LoadFailed = 1, DecodeFailed = 2 }

public enum VideoLocation { AbsolutePath, PersistentData, StreamingAssets }

/// <summary>
/// Plays a video file without decoding it: the file must exist; the poster picture beside it ("{name}.png",
/// black without one) is the frame, and the sidecar "{name}.json" <c>{ "durationSeconds": 3.0 }</c> gives the
/// length (3 s without one). After <see cref="Open"/> the events come one a frame on the following frames
/// (meta data, ready, started, first frame), then the end after the duration in real time. A file that is
/// missing or refused, or a poster that cannot be read, raises <see cref="VideoEventType.Error"/> and then
/// plays as a video of no length, so whoever waits for the end still gets it.
/// </summary>
public sealed class VideoPlayer : Component
{
    public const double DefaultDurationSeconds = 3.0;

    private enum Phase { Closed, Opening, MetaData, Ready, Playing, Finished, Failed }

    private Phase _phase;
    private bool _autoPlay, _playRequested, _paused, _firstFrameSent, _errorSent;
    private VideoErrorCode _error;
    private double _lastReal;
    private Texture2D? _frame;

    public bool Muted { get; set; }
    public bool Loop { get; set; }
    public bool IsPlaying => _phase == Phase.Playing && !_paused;
    public double Duration { get; private set; }
    public double PlaybackTime { get; private set; }
    /// <summary>The file opened, resolved; null while closed or refused.</summary>
    public string? FilePath { get; private set; }
    public bool IsOpen => _phase != Phase.Closed;
    /// <summary>The poster frame, drawn by a raw image widget.</summary>
    public Texture2D? Frame => _frame;
    public VideoErrorCode LastError => _error;

    public event Action<VideoPlayer, VideoEventType, VideoErrorCode>? Events;

    /// <summary>
    /// Opens a file (relative to the location's folder, or absolute under the data folders). False when it is
    /// missing, refused or its poster unreadable: the error event still follows on the next frame.
    /// </summary>
    public bool Open(VideoLocation location, string path, bool autoPlay = true)
    {
        Close();
        _autoPlay = autoPlay;
        _phase = Phase.Opening;
        _lastReal = Time.RealTimeAsDouble;
        FilePath = Resolve(location, path);
        if (FilePath == null || !File.Exists(FilePath))
        {
            Log.Error($"video: cannot open '{path}' ({location}){(FilePath != null ? ": no file " + FilePath : "")}");
            Fail(VideoErrorCode.LoadFailed);
            return false;
        }
        Duration = ReadDuration(FilePath);
        string poster = Path.ChangeExtension(FilePath, ".png");
        if (File.Exists(poster))
        {
            byte[] bytes;
            try { bytes = File.ReadAllBytes(poster); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"video: poster {poster} unreadable: {e.Message}");
                Fail(VideoErrorCode.LoadFailed);
                return false;
            }
            _frame = Texture2D.FromBytes(bytes, Path.GetFileName(poster), ".png", out var error);
            if (_frame == null)
            {
                Log.Error($"video: poster {poster} cannot be decoded: {error}");
                Fail(VideoErrorCode.DecodeFailed);
                return false;
            }
        }
        else
        {
            _frame = new Texture2D(1, 1) { Name = "black" };
            _frame.SetPixel(0, 0, new Color32(0, 0, 0, 255));
        }
        return true;
    }

    private void Fail(VideoErrorCode code)
    {
        _phase = Phase.Failed;
        _error = code;
        Duration = 0;
        _frame = null;
    }

    public void Play()
    {
        if (_phase == Phase.Closed) return;
        _paused = false;
        _playRequested = true;
        if (_phase == Phase.Finished && !Loop)
        {
            PlaybackTime = 0;
            _phase = Phase.Playing;
            _lastReal = Time.RealTimeAsDouble;
            Raise(VideoEventType.Started);
        }
    }

    public void Pause() => _paused = true;

    /// <summary>Closes the file; no more events come from it.</summary>
    public void Close()
    {
        _phase = Phase.Closed;
        _playRequested = _paused = _firstFrameSent = _errorSent = false;
        _error = VideoErrorCode.None;
        PlaybackTime = 0;
        Duration = 0;
        FilePath = null;
        _frame = null;
    }

    protected override void Update()
    {
        double now = Time.RealTimeAsDouble;
        double elapsed = Math.Max(0, now - _lastReal);
        _lastReal = now;
        switch (_phase)
        {
            case Phase.Opening:
                _phase = Phase.MetaData;
                Raise(VideoEventType.MetaDataReady);
                break;
            case Phase.MetaData:
                _phase = Phase.Ready;
                Raise(VideoEventType.ReadyToPlay);
                break;
            case Phase.Ready:
                if (_autoPlay || _playRequested)
                {
                    _phase = Phase.Playing;
                    Raise(VideoEventType.Started);
                }
                break;
            case Phase.Playing:
                if (!_firstFrameSent)
                {
                    // Playback time starts with the first frame shown.
                    _firstFrameSent = true;
                    Raise(VideoEventType.FirstFrameReady);
                    break;
                }
                if (_paused) break;
                PlaybackTime += elapsed;
                if (PlaybackTime < Duration) break;
                if (Loop && Duration > 0)
                {
                    PlaybackTime %= Duration;
                    break;
                }
                PlaybackTime = Duration;
                _phase = Phase.Finished;
                Raise(VideoEventType.FinishedPlaying);
                break;
            case Phase.Failed:
                if (!_errorSent)
                {
                    _errorSent = true;
                    Raise(VideoEventType.Error, _error);
                    break;
                }
                _phase = Phase.Finished;
                Raise(VideoEventType.FinishedPlaying);
                break;
        }
    }

    private void Raise(VideoEventType type, VideoErrorCode code = VideoErrorCode.None)
    {
        var handlers = Events;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<VideoPlayer, VideoEventType, VideoErrorCode>)d)(this, type, code); }
            catch (Exception e) { Log.Exception(e, this); }
        }
    }

    private static string? Resolve(VideoLocation location, string path)
    {
        if (location != VideoLocation.AbsolutePath)
        {
            string root = location == VideoLocation.StreamingAssets ? AppPaths.StreamingAssets : AppPaths.PersistentData;
            return SafePath.TryResolve(root, path, out var full) ? full : null;
        }
        if (string.IsNullOrEmpty(path) || !Path.IsPathRooted(path))
        {
            Log.Warning($"video: '{path}' is not an absolute path");
            return null;
        }
        var resolved = Path.GetFullPath(path);
        if (SafePath.IsUnder(Path.GetFullPath(AppPaths.DataRoot), resolved) || SafePath.IsUnder(Path.GetFullPath(AppPaths.UserDataRoot), resolved)) return resolved;
        Log.Warning($"video: {resolved} is outside the data folders");
        return null;
    }

    /// <summary>The sidecar's length; a missing sidecar gives the default, a broken one the default and a warning.</summary>
    public static double ReadDuration(string videoPath)
    {
        string sidecar = Path.ChangeExtension(videoPath, ".json");
        if (!File.Exists(sidecar)) return DefaultDurationSeconds;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(sidecar));
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("durationSeconds", out var d)
                && d.ValueKind == JsonValueKind.Number && d.TryGetDouble(out double seconds) && double.IsFinite(seconds) && seconds >= 0)
                return seconds;
            Log.Warning($"video: {sidecar}: no durationSeconds of at least 0; playing {DefaultDurationSeconds} s");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"video: {sidecar} unreadable ({e.Message}); playing {DefaultDurationSeconds} s");
        }
        return DefaultDurationSeconds;
    }
}
