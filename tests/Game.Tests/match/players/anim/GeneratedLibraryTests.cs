using System.Diagnostics;
using Game.Match.Players.Anim;
using Game.Match.Sim;
using Game.Tests.Content;
using Xunit;
using Xunit.Abstractions;

namespace Game.Tests.Match.Players.Anim;

public class GeneratedLibraryTests(AnimationContentFixture fx, ITestOutputHelper output) : IClassFixture<AnimationContentFixture>
{
    private AnimationLibrary Load()
    {
        var lib = new AnimationLibrary();
        lib.Init(Path.Combine(fx.Output, "Resources"));
        return lib;
    }

    [Fact]
    public void The_generated_library_loads_with_the_same_indexes_twice()
    {
        var sw = Stopwatch.StartNew();
        var a = Load();
        output.WriteLine($"{a.ClipCount} clips in {sw.ElapsedMilliseconds} ms");
        var b = Load();
        Assert.Equal(a.GetClips().Select(c => c.name), b.GetClips().Select(c => c.name));
        Assert.Equal(a.GetClips().Select(c => c.props.touchFrame), b.GetClips().Select(c => c.props.touchFrame));
        Assert.Equal(a.GetClips().Select(c => c.props.touchNodeName), b.GetClips().Select(c => c.props.touchNodeName));
        Assert.Contains(a.GetClips(), c => c.name.StartsWith("autogen", StringComparison.Ordinal));
    }
}
