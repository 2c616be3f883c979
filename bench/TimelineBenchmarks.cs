using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Core;
using Engine.Timelines;
using Engine.Widgets;
using Game.Cinematics.Clips;

namespace Bench;

/// <summary>
/// One evaluated frame of a director playing 40 tracks of 5 clips each (200 clips, 2 s apart on a 10 s loop, so about
/// one clip a track is active): 30 tracks of state clips, 10 of mask fades moving an image each.
/// </summary>
[MemoryDiagnoser]
public class TimelineBenchmarks
{
    private EngineContext _ctx = null!;
    private Director _director = null!;

    [GlobalSetup]
    public void Setup()
    {
        _ctx = EngineContext.CreateHeadless(new EngineOptions { UserDataRoot = Path.GetTempPath(), DataRoot = Path.GetTempPath(), HeadlessDeltaTime = 1f / 60f });
        CutsceneKinds.Register();
        var node = new Node("Cutscene");
        _director = node.AddComponent<Director>();
        var json = new StringBuilder("{ \"duration\": 10, \"tracks\": [");
        for (int t = 0; t < 40; t++)
        {
            if (t > 0) json.Append(',');
            json.Append("{ \"type\": \"GenericClipTrack\", \"name\": \"t").Append(t).Append("\", \"clips\": [");
            for (int c = 0; c < 5; c++)
            {
                if (c > 0) json.Append(',');
                string start = (c * 2 + t * 0.05).ToString(CultureInfo.InvariantCulture);
                json.Append("{ \"start\": ").Append(start).Append(", \"duration\": 1.9, \"asset\": ");
                json.Append(t < 30
                    ? "{ \"type\": \"StateControlAsset\", \"fields\": { \"runFrames\": 30 } }"
                    : $"{{ \"type\": \"FadeControlAsset\", \"fields\": {{ \"mask\": {{ \"ref\": \"m{t}\" }}, \"targetAlpha\": 255 }} }}");
                json.Append('}');
            }
            json.Append("] }");
            if (t >= 30) _director.SetReference("m" + t, new Node("Mask" + t).AddComponent<ImageWidget>());
        }
        json.Append("] }");
        _director.Asset = Engine.Timelines.Timeline.Parse(json.ToString(), out var error) ?? throw new InvalidOperationException(error);
        _director.AtEnd = TimelineEnd.Loop;
        _director.Play();
        _ctx.RunFrames(120);        // warm: every list has grown
    }

    [GlobalCleanup]
    public void Cleanup() => _ctx.Dispose();

    /// <summary>The frame's evaluation alone: about 40 active clips get their frame.</summary>
    [Benchmark]
    public void EvaluateOneFrame() => _director.Evaluate();

    /// <summary>A whole engine frame around it: the time moves on, clips are entered and left as it passes them.</summary>
    [Benchmark]
    public void EngineFrameWithTheDirector() => _ctx.Loop.RunFrame(1f / 60f);
}
