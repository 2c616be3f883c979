/*
 * Works the animation viewer as a user would, with pointer clicks on Load, Play and the slider and
 * the game's own file list. ViewerDataFixture builds the models and writes the clip files once
 * into a temporary data folder that the class's tests share. Open creates a new engine and viewer
 * on that folder and has to run before the other helpers, which rely on the context, viewer and
 * pointer it stores. LoadThroughTheList then brings in a clip, and Watch runs frames while
 * recording what was shown. The path theory at the end needs no engine.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Logging;
using Engine.Platform;
using Engine.Widgets;
using Game.Cinematics.Effects;
using Game.Framework.Startup;
using Game.Tests.Content;
using Game.Tests.UI;
using Tools;
using Tools.Anim;

namespace Game.Tests.Cinematics.Effects;

/// <summary>The generated models built once into a data folder, with a few clips of our own below its resources.</summary>
public sealed class ViewerDataFixture : IDisposable
{
    /// <summary>
    /// The random part of the name keeps test runs at the same time out of each other's folder.
    /// </summary>
    public string Data { get; } = Path.Combine(Path.GetTempPath(), "viewer-data-" + Guid.NewGuid().ToString("N"));

    // 30 frames (keys 0 to 29): the root walks 0.6 along x, the ball's first event at frame 18.
    public const string Ball18 = """
        player,0,0.0,0.0,0.0,29,0.6,0.0,0.0
        body,0,0.0,0.0,0.0,1.0,29,0.0,0.0,0.0,1.0
        extension,football,18,0.5,-0.2,0.1
        extension,football,24,0.9,-0.2,0.3
        <prop><type>trap</type></prop>
        """;

    /// <summary>
    /// 21 frames, keys 0 to 20, and no football line, so the clip has no ball frame.
    /// </summary>
    public const string NoBall = """
        player,0,0.0,0.0,0.0,20,0.3,0.0,0.0
        body,0,0.0,0.0,0.0,1.0,20,0.0,0.0,0.0,1.0
        <prop><type>movement</type></prop>
        """;

    public ViewerDataFixture()
    {
        GameComponents.Register();
        // Just the model step is run. The clips are written by hand afterwards below Resources, so
        // their resource paths read Anim/ball18 and so on.
        ContentBuild.Run(AnimationContentFixture.FindContent(), Data, steps: [new ModelStep()]);
        var anim = Path.Combine(Data, "Resources", "Anim");
        Directory.CreateDirectory(anim);
        File.WriteAllText(Path.Combine(anim, "ball18.txt"), Ball18);
        File.WriteAllText(Path.Combine(anim, "noball.txt"), NoBall);
        // The player line stops in its first key and the tag is never closed: the file can be
        // listed and chosen but not read as a clip.
        File.WriteAllText(Path.Combine(anim, "broken.txt"), "player,0,0,0,0\n<prop><type>trap");
    }

    public void Dispose()
    {
        // A file that is still held open may leave the folder behind, but that must not fail tests
        // that have passed.
        try { Directory.Delete(Data, true); } catch (IOException) { }
    }
}

/// <summary>
/// xUnit creates a new instance of this class for each test, so the fields start out empty, while
/// fx is the one shared data folder.
/// </summary>
public sealed class AnimationViewerTests(ViewerDataFixture fx) : IClassFixture<ViewerDataFixture>, IDisposable
{
    private EngineContext? _ctx;
    private AnimationViewer _viewer = null!;
    private CanvasPointer _pointer = null!;

    /// <summary>
    /// The context is null in the path theory, which does not call Open.
    /// </summary>
    public void Dispose() => _ctx?.Dispose();

    /// <summary>The viewer's scene on the data folder, past its first frame; the file list is the game's own.</summary>
    private AnimationViewer Open()
    {
        // User data goes below the shared folder too, so the fixture's clean-up removes it.
        _ctx = EngineContext.CreateHeadless(new EngineOptions { DataRoot = fx.Data, UserDataRoot = Path.Combine(fx.Data, "user"), ScreenSize = (1280, 720) });
        _pointer = new CanvasPointer(_ctx);
        _viewer = AnimationViewer.Build();
        // With no display reported, the chooser falls back on FileListWindow, whose rows the
        // pointer can click.
        _viewer.FileChooser = new DesktopFileChooser { HasDisplay = static () => false };
        _ctx.RunFrames(1);
        return _viewer;
    }

    private Node Canvas => Node.FindByName("Canvas")!;

    private T Control<T>(string path) where T : Component => Canvas.Find(path)!.GetComponent<T>()!;

    private string PlayLabel => Control<TextWidget>("PlayBtn/Text").Text;

    /// <summary>Presses Load and walks the game's file list to the file, clicking the rows that name each step.</summary>
    private void LoadThroughTheList(params string[] steps)
    {
        _pointer.Click(Control<ButtonWidget>("LoadBtn"));
        var window = Node.FindByName(FileListWindow.NodeName)!.GetComponent<FileListWindow>()!;
        Assert.Equal(Path.GetFullPath(fx.Data), window.Folder);
        foreach (var step in steps)
        {
            // The entries are read again for each step, because choosing a folder changes them.
            // The position gives page and row by division and remainder: with ten rows a page,
            // entry 23 would be row 3 of page 2, both counted from 0.
            int at = window.Entries.ToList().IndexOf(step);
            Assert.True(at >= 0, $"'{step}' is not listed in {window.Folder}: {string.Join(", ", window.Entries)}");
            while (at / FileListWindow.PageSize != window.Page) _pointer.Click(window.Node.Find("Panel/Next")!.GetComponent<ButtonWidget>()!);
            _pointer.Click(window.Node.Find($"Panel/Entry{at % FileListWindow.PageSize}")!.GetComponent<ButtonWidget>()!);
        }
    }

    /// <summary>Per frame, the data frame the model was posed at and whether the ball showed.</summary>
    private List<(int Frame, bool Ball)> Watch(int frames)
    {
        var seen = new List<(int, bool)>();
        for (int i = 0; i < frames; i++)
        {
            // The viewer moves its frame on while a frame runs, so the number is read before and
            // the ball afterwards; that way both belong to the same pose.
            int posedAt = _viewer.frame;
            _ctx!.RunFrames(1);
            seen.Add((posedAt, _viewer.ball!.ActiveSelf));
        }
        return seen;
    }

    [Fact]
    public void A_clip_chosen_in_the_file_list_plays_three_data_frames_a_frame_with_the_ball_on_its_frame_only()
    {
        Open();
        Assert.Equal(30, Engine.Core.Time.TargetFrameRate);
        Assert.NotNull(_viewer.humanoid);
        LoadThroughTheList("Resources/", "Anim/", "ball18.txt");
        Assert.Null(Node.FindByName(FileListWindow.NodeName));
        Assert.Equal(("Anim/ball18", "Anim/ball18", AnimationViewer.PauseText), (_viewer.ResourcePath, Control<TextWidget>("AnimName").Text, PlayLabel));
        // The first ball event: frame 18 at (0.5, −0.2, 0.1) of the data, the engine's (0.5, 0.1, −0.2).
        var ballAt = new Vector3(0.5f, 0.1f, -0.2f);
        Assert.Equal(18, _viewer.ballFrame);
        Assert.True(Vector3.Distance(ballAt, Game.Match.Players.Anim.AnimClip.ToEngineVector(_viewer.ballPosition)) < 1e-3f);

        var seen = Watch(14);
        // 3, 6 … 30: the frame reaches the frame count itself before it wraps, and the ball shows at 18 alone.
        int first = seen[0].Frame;
        // The sequence 0, 3 up to 30 has 11 members before it returns to 0, hence the remainder by
        // 33. Fourteen frames cover more than a full round, so 18 and 30 are both met wherever the
        // watch begins.
        var expected = Enumerable.Range(0, 14).Select(i => (first + 3 * i) % 33).ToList();
        Assert.Equal(expected, seen.Select(s => s.Frame));
        Assert.Contains(30, expected);
        // The lists agree only if the ball showed as often as frame 18 came up and at no other
        // frame. The next check rules out that both are empty.
        Assert.Equal(seen.Where(s => s.Frame == 18).Select(s => s.Frame), seen.Where(s => s.Ball).Select(s => s.Frame));
        Assert.Contains(seen, s => s.Ball);
        Assert.True(Vector3.Distance(ballAt, _viewer.ball!.LocalPosition) < 1e-3f);
        // The model takes the clip's pose: the root walks 0.6 m over the 29 frames between its keys.
        var root = _viewer.humanoid!.nodeMap[Game.Match.Players.Anim.AnimClip.RootTrack];
        // The clip is paused first so that the frame set by hand stays put; the frame run next
        // poses the model there. The root's key values are interpolated evenly, 0.6 × 18 / 29,
        // about 0.372.
        _pointer.Click(Control<ButtonWidget>("PlayBtn"));
        _viewer.frame = 18;
        _ctx!.RunFrames(1);
        Assert.Equal(0.6f * 18 / 29, root.LocalPosition.X, 3);
    }

    [Fact]
    public void Play_pauses_and_resumes()
    {
        Open();
        LoadThroughTheList("Resources/", "Anim/", "ball18.txt");
        _pointer.Click(Control<ButtonWidget>("PlayBtn"));
        Assert.Equal((true, AnimationViewer.PlayText), (_viewer.paused, PlayLabel));
        int held = _viewer.frame;
        Assert.All(Watch(4), s => Assert.Equal(held, s.Frame));
        _pointer.Click(Control<ButtonWidget>("PlayBtn"));
        Assert.Equal((false, AnimationViewer.PauseText), (_viewer.paused, PlayLabel));
        // Only the step of 3 is checked, not the frames themselves, so the test does not depend on
        // how far the clip ran before the pause.
        var moving = Watch(2);
        Assert.Equal(3, moving[1].Frame - moving[0].Frame);
    }

    [Fact]
    public void The_slider_seeks_and_pauses_and_a_seek_can_land_on_the_ball_frame()
    {
        Open();
        LoadThroughTheList("Resources/", "Anim/", "ball18.txt");
        // The values used below lie half a frame past the one wanted: 30 × 15.5 / 30 is 15.5 and
        // becomes 15. A small error in the pointer's position on the slider thus cannot change the
        // frame.
        var slider = Control<SliderWidget>("Slider");
        // The press seeks at once: frame count × value, taken toward zero.
        _pointer.Press(slider, 15.5f / 30f);
        Assert.Equal((15, true, AnimationViewer.PlayText), (_viewer.frame, _viewer.paused, PlayLabel));
        _pointer.DragTo(slider, 19.5f / 30f);
        Assert.Equal(19, _viewer.frame);
        // Dragging back shows that a seek works in both directions within one press.
        _pointer.DragTo(slider, 18.5f / 30f);
        _pointer.Release();
        Assert.Equal(18, _viewer.frame);
        // The viewer is paused, so the frame stays at 18 and the ball stays visible for as long as
        // it is held there.
        Assert.All(Watch(3), s => Assert.Equal((18, true), s));
        // Play takes the selection from the slider: its own moves of the slider then seek nothing.
        _pointer.Click(Control<ButtonWidget>("PlayBtn"));
        var played = Watch(3);
        // Frame 18 has already been posed when the watch begins, so it continues with 18 + 3. Had
        // the slider's own movement still counted as a seek, the clip would have paused again.
        Assert.Equal([21, 24, 27], played.Select(s => s.Frame));
        Assert.Equal([false, false, false], played.Select(s => s.Ball));
    }

    [Fact]
    public void A_clip_without_ball_events_keeps_the_ball_hidden()
    {
        Open();
        LoadThroughTheList("Resources/", "Anim/", "noball.txt");
        Assert.Equal(-1, _viewer.ballFrame);
        // Ten frames of three pass the end of the 21-frame clip, so the wrap back to the start is
        // covered as well.
        Assert.All(Watch(10), s => Assert.False(s.Ball));
    }

    [Fact]
    public void Cancelling_the_list_or_choosing_a_file_that_is_no_clip_keeps_what_is_shown()
    {
        Open();
        LoadThroughTheList("Resources/", "Anim/", "ball18.txt");
        _pointer.Click(Control<ButtonWidget>("LoadBtn"));
        var window = Node.FindByName(FileListWindow.NodeName)!;
        _pointer.Click(window.Find("Panel/Cancel")!.GetComponent<ButtonWidget>()!);
        Assert.Null(Node.FindByName(FileListWindow.NodeName));
        Assert.Equal("Anim/ball18", _viewer.ResourcePath);

        var log = new CapturingLogSink();
        Log.AddSink(log);
        try
        {
            // The first file is found but cannot be parsed. The second is no text resource; its
            // path keeps ".prefab.json" in the message because only a .txt ending is dropped.
            LoadThroughTheList("Resources/", "Anim/", "broken.txt");
            LoadThroughTheList("Resources/", "PlayerModel/", "strong_Low_New_HQ.prefab.json");
        }
        finally { Log.RemoveSink(log); }
        Assert.Equal("Anim/ball18", _viewer.ResourcePath);
        // A failed choice must leave clip and path as they were, while the label tells the user
        // which clip is still shown.
        Assert.NotNull(_viewer.clip);
        Assert.Contains("(still showing Anim/ball18)", Control<TextWidget>("AnimName").Text);
        Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Message.Contains("broken.txt", StringComparison.Ordinal));
        Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Message.Contains("no text resource \"PlayerModel/strong_Low_New_HQ.prefab.json\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// Both kinds of separator are accepted, even mixed between the two paths, and the data folder
    /// may end in one. The result is null when the file is not below the data folder's own
    /// Resources, or when nothing is left of the name once .txt is removed.
    /// </summary>
    [Theory]
    [InlineData("/game/Data/Resources/Anim/x.txt", "/game/Data", "Anim/x")]
    [InlineData("\\game\\Data\\Resources\\Anim\\x.txt", "/game/Data", "Anim/x")]
    [InlineData("C:\\game\\Data\\Resources\\Anim\\x.txt", "C:\\game\\Data\\", "Anim/x")]
    [InlineData("/game/Data/Resources/Anim/x", "/game/Data", "Anim/x")]
    [InlineData("/game/Data/Anim/x.txt", "/game/Data", null)]
    [InlineData("/elsewhere/Resources/x.txt", "/game/Data", null)]
    [InlineData("/game/Data/Resources/.txt", "/game/Data", null)]
    public void A_chosen_path_becomes_a_resource_path_below_the_resources_folder(string chosen, string data, string? expected) =>
        Assert.Equal(expected, AnimationViewer.ResourcePathOf(chosen, data));
}
