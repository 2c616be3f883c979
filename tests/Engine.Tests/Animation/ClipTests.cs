using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Engine.Widgets;

namespace Engine.Tests.Animation;

public class ClipTests
{
    /// <summary>Collects the events a clip calls on its node.</summary>
    public sealed class EventLog : Component
    {
        public readonly List<string> Calls = [];
        public void Hit() => Calls.Add($"Hit@{Time.FrameCount}");
        public void Stop() => Node.GetComponent<ClipPlayer>()!.Stop();
    }

    private const string Fade = """
        { "length": 1.0, "frameRate": 30, "loop": false,
          "curves": [ { "path": "Logo", "property": "alpha", "keys": [[0, 0], [0.5, 1], [1, 0.2]] },
                      { "path": "Logo", "property": "localScale", "keys": [[0, [1, 1, 1]], [1, [2, 3, 1]]] } ],
          "events": [ { "time": 0.5, "method": "Hit" } ] }
        """;

    // The clip text and where the reader says it went wrong.
    [Theory]
    [InlineData("[1, 2]", "$: not an object")]
    [InlineData("{ }", "$.length: missing")]
    [InlineData("{ \"length\": \"1\" }", "$.length: not a number")]
    [InlineData("{ \"length\": -1 }", "length -1")]
    [InlineData("{ \"length\": 1, \"loop\": 1 }", "$.loop: not true or false")]
    [InlineData("{ \"length\": 1, \"curves\": [ { \"path\": \"A\", \"property\": \"size\", \"keys\": [[0, 1]] } ] }", "$.curves[0].property: not one of")]
    [InlineData("{ \"length\": 1, \"curves\": [ { \"property\": \"alpha\", \"keys\": [] } ] }", "$.curves[0].keys: missing or empty")]
    [InlineData("{ \"length\": 1, \"curves\": [ { \"property\": \"alpha\", \"keys\": [[0.5, 1], [0.2, 0]] } ] }", "$.curves[0].keys[1]: time 0.2 before the previous key's 0.5")]
    [InlineData("{ \"length\": 1, \"curves\": [ { \"property\": \"localPosition\", \"keys\": [[0, [1, 2]]] } ] }", "$.curves[0].keys[0][1]: not an array of 3 numbers")]
    [InlineData("{ \"length\": 1, \"curves\": [ { \"property\": \"color\", \"keys\": [[0, [1, 2, 3, 4, 5]]] } ] }", "$.curves[0].keys[0][1]: not an array of 3 or 4 numbers")]
    [InlineData("{ \"length\": 1, \"curves\": [ { \"property\": \"materialFloat\", \"keys\": [[0, 1]] } ] }", "$.curves[0].name: a material curve needs the property name")]
    [InlineData("{ \"length\": 1, \"events\": [ { \"time\": 0.5 } ] }", "$.events[0].method: missing or not a method name")]
    [InlineData("{ \"length\": 1, ", "not JSON")]
    public void ABrokenClipIsRefusedNamingTheClipAndThePlace(string json, string fault)
    {
        var e = Assert.Throws<FormatException>(() => AnimationClip.Parse(json, "UI/Logo"));
        Assert.StartsWith("clip 'UI/Logo': ", e.Message, StringComparison.Ordinal);
        Assert.Contains(fault, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ClipFilesLoadAsTheirKindAndABrokenOneGivesNone()
    {
        using var temp = new TempFolder();
        temp.File("Resources/UI/Logo.anim.json", Fade);
        temp.File("Resources/UI/Broken.anim.json", "{ \"length\": 1, \"curves\": 3 }");
        using var ctx = EngineContext.CreateHeadless(new EngineOptions { DataRoot = temp.Path, UserDataRoot = System.IO.Path.Combine(temp.Path, "user") });
        var clip = ContentStore.Default.Load<AnimationClip>("UI/Logo");
        Assert.NotNull(clip);
        Assert.Equal(1f, clip.Length);
        Assert.Equal(2, clip.Curves.Count);
        Assert.Null(ContentStore.Default.Load<AnimationClip>("UI/Broken"));
    }

    // Property, keys (time, value), sample time, and the value written.
    public static TheoryData<ClipProperty, float[], float, Vector4> Samples => new()
    {
        { ClipProperty.LocalPosition, [0, 0, 0, 0, 2, 10, 20, 30], 0.5f, new Vector4(2.5f, 5, 7.5f, 0) },
        { ClipProperty.LocalPosition, [1, 4, 5, 6, 2, 10, 20, 30], 0f, new Vector4(4, 5, 6, 0) },   // before the first key: the first
        { ClipProperty.LocalPosition, [1, 4, 5, 6, 2, 10, 20, 30], 9f, new Vector4(10, 20, 30, 0) }, // after the last: the last
        { ClipProperty.LocalScale, [0, 1, 1, 1, 1, 3, 1, 1], 0.25f, new Vector4(1.5f, 1, 1, 0) },
        { ClipProperty.Alpha, [0, 0, 0, 0, 1, 1, 0, 0], 0.3f, new Vector4(0.3f, 0, 0, 0) },
        { ClipProperty.Active, [0, 1, 0, 0, 1, 0, 0, 0], 0.99f, new Vector4(1, 0, 0, 0) },           // stepped: still on until the key
        { ClipProperty.Active, [0, 1, 0, 0, 1, 0, 0, 0], 1f, new Vector4(0, 0, 0, 0) },
        { ClipProperty.MaterialFloat, [0, 0, 0, 0, 2, 1.2f, 0, 0], 1f, new Vector4(0.6f, 0, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void CurvesInterpolateBetweenKeysAndHoldOutside(ClipProperty property, float[] keys, float time, Vector4 expected)
    {
        using var ctx = EngineContext.CreateHeadless();
        var root = new Node("root");
        var target = new Node("Target");
        target.SetParent(root, false);
        target.AddComponent<CanvasGroup>();
        target.AddComponent<MeshRenderer>();
        var curve = new ClipCurve("Target", property, [new(keys[0], new Vector4(keys[1], keys[2], keys[3], 1)), new(keys[4], new Vector4(keys[5], keys[6], keys[7], 1))],
            property == ClipProperty.MaterialFloat ? "_Size" : null);
        new AnimationClip("c", 2f, [curve]).SampleInto(root, time);

        Vector4 written = property switch
        {
            ClipProperty.LocalPosition => new Vector4(target.LocalPosition, 0),
            ClipProperty.LocalScale => new Vector4(target.LocalScale, 0),
            ClipProperty.Alpha => new Vector4(target.GetComponent<CanvasGroup>()!.Alpha, 0, 0, 0),
            ClipProperty.Active => new Vector4(target.ActiveSelf ? 1 : 0, 0, 0, 0),
            ClipProperty.MaterialFloat => new Vector4(target.GetComponent<MeshRenderer>()!.OwnMaterial.GetFloat("_Size"), 0, 0, 0),
            _ => throw new ArgumentOutOfRangeException(nameof(property)),
        };
        Assert.Equal(expected.X, written.X, 4);
        Assert.Equal(expected.Y, written.Y, 4);
        Assert.Equal(expected.Z, written.Z, 4);
    }

    [Fact]
    public void RotationsTurnTheShortWayAndColoursReachTheWidget()
    {
        using var ctx = EngineContext.CreateHeadless();
        var root = new Node("root");
        var img = root.AddComponent<ImageWidget>();
        var q0 = Quaternion.Identity;
        var q1 = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        var clip = new AnimationClip("c", 1f,
        [
            new ClipCurve(".", ClipProperty.LocalRotation, [new(0, new Vector4(q0.X, q0.Y, q0.Z, q0.W)), new(1, new Vector4(q1.X, q1.Y, q1.Z, q1.W))]),
            new ClipCurve("", ClipProperty.Color, [new(0, new Vector4(1, 0, 0, 1)), new(1, new Vector4(0, 0, 1, 0))]),
        ]);
        clip.SampleInto(root, 0.5f);
        Assert.Equal(45f, root.LocalEulerAngles.Z, 2);
        Assert.Equal(new Color(0.5f, 0, 0.5f, 0.5f), img.Color);
    }

    private static (EngineContext Ctx, ClipPlayer Player, Node Logo, EventLog Log) Player(string json = Fade)
    {
        var ctx = EngineContext.CreateHeadless(new EngineOptions { HeadlessDeltaTime = 0.125f });
        var root = new Node("LogoGroup");
        var logo = new Node("Logo");
        logo.SetParent(root, false);
        logo.AddComponent<CanvasGroup>();
        var log = root.AddComponent<EventLog>();
        var player = root.AddComponent<ClipPlayer>();
        player.DefaultClip = AnimationClip.Parse(json, "fade");
        return (ctx, player, logo, log);
    }

    [Fact]
    public void PlayShowsTheFirstPoseAtOnceAndEndsOnTheLastOne()
    {
        var (ctx, player, logo, log) = Player();
        using (ctx)
        {
            Assert.True(player.Play());
            Assert.Equal(0f, logo.GetComponent<CanvasGroup>()!.Alpha);
            Assert.True(player.IsPlaying);
            ctx.RunFrames(4);
            Assert.Equal(1f, logo.GetComponent<CanvasGroup>()!.Alpha, 4);
            Assert.Equal(["Hit@4"], log.Calls);
            ctx.RunFrames(3);
            Assert.True(player.IsPlaying);
            ctx.RunFrames(1);
            Assert.False(player.IsPlaying);
            Assert.Equal(0.2f, logo.GetComponent<CanvasGroup>()!.Alpha, 4);
            Assert.Equal(new Vector3(2, 3, 1), logo.LocalScale);
            ctx.RunFrames(5);
            Assert.Single(log.Calls);
        }
    }

    [Fact]
    public void ALoopingClipWrapsAndCallsItsEventEveryPass()
    {
        var (ctx, player, _, log) = Player(Fade.Replace("\"loop\": false", "\"loop\": true"));
        using (ctx)
        {
            player.Play();
            ctx.RunFrames(25);
            Assert.True(player.IsPlaying);
            Assert.Equal(["Hit@4", "Hit@12", "Hit@20"], log.Calls);
            Assert.Equal(0.125f, player.Time, 4);
        }
    }

    [Fact]
    public void AnEventThatStopsThePlayerStopsItThere()
    {
        var (ctx, player, logo, _) = Player(Fade.Replace("\"Hit\"", "\"Stop\""));
        using (ctx)
        {
            player.Play();
            ctx.RunFrames(8);
            Assert.False(player.IsPlaying);
            Assert.Equal(1f, logo.GetComponent<CanvasGroup>()!.Alpha, 4);
        }
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void OnlyAnUnscaledPlayerMovesAtTimeScaleZero(bool unscaled, bool finishes)
    {
        var (ctx, player, _, _) = Player();
        using (ctx)
        {
            player.Unscaled = unscaled;
            Time.TimeScale = 0f;
            player.Play();
            ctx.RunFrames(12);
            Assert.Equal(!finishes, player.IsPlaying);
        }
    }

    [Fact]
    public void NamedClipsPlayByNameAndAnUnknownNameChangesNothing()
    {
        var (ctx, player, logo, _) = Player();
        using (ctx)
        {
            var other = new AnimationClip("in", 0.5f, [new ClipCurve("Logo", ClipProperty.Alpha, [new(0, new Vector4(0.7f)), new(0.5f, new Vector4(0.8f))])]);
            player.AddClip(other, "FadeIn");
            Assert.True(player.Play("FadeIn"));
            Assert.True(player.IsPlayingClip("FadeIn"));
            Assert.False(player.Play("Nope"));
            Assert.True(player.IsPlayingClip("FadeIn"));
            Assert.Equal(0.7f, logo.GetComponent<CanvasGroup>()!.Alpha, 4);
            player.Stop();
            ctx.RunFrames(3);
            Assert.False(player.IsPlaying);
            Assert.Equal(0.7f, logo.GetComponent<CanvasGroup>()!.Alpha, 4);
        }
    }

    [Fact]
    public void AnInactivePlayerWaitsAndPlayOnEnablePlaysOnEveryEnable()
    {
        var (ctx, player, logo, _) = Player();
        using (ctx)
        {
            player.Play();
            player.Node.SetActive(false);
            ctx.RunFrames(20);
            Assert.True(player.IsPlaying);
            Assert.Equal(0f, player.Time);
            player.Stop();
            player.PlayOnEnable = true;
            player.Node.SetActive(true);
            Assert.True(player.IsPlaying);
            ctx.RunFrames(10);
            Assert.False(player.IsPlaying);
            logo.GetComponent<CanvasGroup>()!.Alpha = 0.9f;
            player.Node.SetActive(false);
            player.Node.SetActive(true);
            Assert.Equal(0f, logo.GetComponent<CanvasGroup>()!.Alpha);
        }
    }
}
