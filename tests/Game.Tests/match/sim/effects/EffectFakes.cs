using System.Globalization;
using Game.Maths;
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

/// <summary>An effect object of the fake scene: where it hangs, how it was scaled and turned, and what was done to it.</summary>
internal sealed class FakeEffect(string name, object? parent)
{
    public readonly string Name = name;
    public readonly object? Parent = parent;
    public bool Active = true;
    public int ScaleMode, ScaleValue;
    public int Turns;
    public SFix Heading;
    public bool Finished, Returned;

    public override string ToString() => Name;
}

/// <summary>
/// A scene that makes plain objects and writes what it does to a log ("{clock} create A", "finish", "remove",
/// "restart"), at the match clock of the world it serves. Names in <see cref="Missing"/> cannot be made.
/// </summary>
internal sealed class FakeEffectScene(Func<ulong> clock) : IEffectScene
{
    public readonly List<string> Log = [];
    public readonly HashSet<string> Missing = [];
    public readonly List<FakeEffect> Made = [];
    public readonly object Root = "root", Wings = "wings", Screen = "screen", BallNode = "ball";

    private void Note(string what, string name) => Log.Add(clock().ToString(CultureInfo.InvariantCulture) + " " + what + " " + name);

    public object? EffectRoot(MatchPlayer owner, EffectAnchor anchor)
        => anchor == EffectAnchor.wings_root ? Wings : anchor == EffectAnchor.root ? Root : null;

    public object? BallRoot(Ball ball) => BallNode;

    public object ScreenEffectRoot() => Screen;

    public object? SpawnEffect(string name, object? parent)
    {
        if (Missing.Contains(name) || parent == null)
        {
            Note("fail", name);
            return null;
        }
        var fx = new FakeEffect(name, parent);
        Made.Add(fx);
        Note("create", name);
        return fx;
    }

    public void ApplyScale(object effect, int mode, int value)
    {
        var fx = (FakeEffect)effect;
        (fx.ScaleMode, fx.ScaleValue) = (mode, value);
    }

    public void TurnToHeading(object effect, SFix heading)
    {
        var fx = (FakeEffect)effect;
        fx.Turns++;
        fx.Heading = heading;
    }

    public bool IsActive(object effect) => ((FakeEffect)effect).Active;

    public void SetActive(object effect, bool active)
    {
        var fx = (FakeEffect)effect;
        if (active && !fx.Active) Note("restart", fx.Name);
        fx.Active = active;
    }

    public void PlayFinish(object? effect)
    {
        if (effect is not FakeEffect fx) return;
        fx.Finished = true;
        Note("finish", fx.Name);
    }

    public void ReturnEffect(object? effect, string name) => Give(effect, name);

    public void ReleaseEffect(string name, object? effect) => Give(effect, name);

    private void Give(object? effect, string name)
    {
        if (effect is not FakeEffect fx) return;
        fx.Returned = true;
        Note("remove", name);
    }
}
