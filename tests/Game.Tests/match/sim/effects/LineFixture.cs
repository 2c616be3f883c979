using System.Globalization;
using System.Numerics;
using Game.Maths;
using Game.Match.Sim;
using Game.Tests.Data;

namespace Game.Tests.Match.Sim;

/// <summary>A part of a fake line object: its scale, position, texture scales, particles emitted and clip.</summary>
internal sealed class FakePart(string path)
{
    public readonly string Path = path;
    public Vector3 Scale = Vector3.One, Position;
    public readonly Dictionary<string, Vector2> Textures = [];
    public int Emitted;
    public bool Active = true;
    public string Clip = "";
}

/// <summary>The fake effect scene with the line parts: every path of a made object is found unless it is in <see cref="MissingPaths"/>.</summary>
internal sealed class FakeLineScene(Func<ulong> clock) : IEffectScene, ILineScene
{
    public readonly FakeEffectScene Effects = new(clock);
    public readonly HashSet<string> MissingPaths = [];
    private readonly Dictionary<(object, string), FakePart> parts = [];

    public FakePart? Part(object root, string path) => parts.GetValueOrDefault((root, path));

    public object? EffectRoot(MatchPlayer owner, EffectAnchor anchor) => Effects.EffectRoot(owner, anchor);
    public object? BallRoot(Ball ball) => Effects.BallRoot(ball);
    public object ScreenEffectRoot() => Effects.ScreenEffectRoot();
    public object? SpawnEffect(string name, object? parent) => Effects.SpawnEffect(name, parent);
    public void ApplyScale(object effect, int mode, int value) => Effects.ApplyScale(effect, mode, value);
    public void TurnToHeading(object effect, SFix heading) => Effects.TurnToHeading(effect, heading);
    public bool IsActive(object effect) => effect is FakePart p ? p.Active : Effects.IsActive(effect);
    public void SetActive(object effect, bool active)
    {
        if (effect is FakePart p) p.Active = active;
        else Effects.SetActive(effect, active);
    }
    public void PlayFinish(object? effect) => Effects.PlayFinish(effect);
    public void ReturnEffect(object? effect, string name) => Effects.ReturnEffect(effect, name);
    public void ReleaseEffect(string name, object? effect) => Effects.ReleaseEffect(name, effect);

    public object? Find(object node, string path)
    {
        if (MissingPaths.Contains(path)) return null;
        var key = (node, path);
        if (!parts.TryGetValue(key, out var part)) parts[key] = part = new FakePart(path);
        return part;
    }

    public object? Material(object node) => node;
    public object? Renderer(object node) => node;
    public object? Particles(object node) => node;
    public void SetLocalScale(object node, float x, float y, float z) => ((FakePart)node).Scale = new Vector3(x, y, z);
    public void SetLocalPosition(object node, float x, float y, float z) => ((FakePart)node).Position = new Vector3(x, y, z);
    public void SetTextureScale(object material, string property, float x, float y) => ((FakePart)material).Textures[property] = new Vector2(x, y);
    public object ParticleNode(object particles) => particles;
    public void Emit(object particles, int count) => ((FakePart)particles).Emitted += count;
    public void PlayClip(object node, string clip) => ((FakePart)node).Clip = clip;
    public bool IsActiveInHierarchy(object node) => IsActive(node);
}

/// <summary>
/// The buff world with the home centre forward as the lines' owner ("own") at the centre spot, a teammate ("mate")
/// 20 m ahead along the first axis and the away centre forward ("opp"); every line collision of the owner is logged
/// as "{clock} hit {who}". Scripts are "clock op args" lines separated by ';', each applied before that clock's step;
/// the holder is processed every 10 ms.
/// </summary>
internal sealed class LineWorld : IDisposable
{
    public readonly BuffWorld W = new();
    public readonly FakeLineScene Scene;
    public readonly List<string> Log = [];
    public readonly MatchPlayer Own, Mate, Opp, Opp2;
    private readonly MatchPlayer.LineCollisionHandler listener;
    private List<(ulong At, string[] Op)> ops = [];
    private int next;

    public LineWorld()
    {
        Own = W.Target;
        Mate = W.Driver.Team0.GetPlayerAt(8);
        Opp = W.Opponent;
        Opp2 = W.Driver.Team1.GetPlayerAt(8);
        Place(Own, 0, 0);
        Place(Mate, 200000, 0);
        Place(Opp, 300000, 300000);
        Place(Opp2, -300000, 300000);
        Scene = new FakeLineScene(() => W.Driver.TotalPlayedTime);
        listener = other =>
        {
            if (!Quiet) Log.Add(W.Driver.TotalPlayedTime.ToString(CultureInfo.InvariantCulture) + " hit " + Name(other));
        };
        Own.AddLineCollisionListener(listener);
    }

    public PlayerEffectHolder Holder => Own.GetBuffHost()!;

    /// <summary>Collisions are not logged (the log's strings would count in an allocation test).</summary>
    public bool Quiet;

    public string LogText => string.Join(", ", Log);

    private string Name(MatchPlayer p) => p == Opp ? "opp" : p == Mate ? "mate" : p == Own ? "own" : p == Opp2 ? "opp2" : "?";

    private MatchPlayer? Who(string s) => s switch { "own" => Own, "mate" => Mate, "opp" => Opp, "opp2" => Opp2, _ => null };

    public static void Place(MatchPlayer p, long x, long y) => p.PlaceAt(new SRawVector3(x, y, 0L), new SRawVector3(x + 10000, y, 0L));

    public void Load(string script)
    {
        ops = [.. script.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split(' ')).Select(a => (ulong.Parse(a[0], CultureInfo.InvariantCulture), a[1..]))];
        next = 0;
    }

    /// <summary>Steps from the clock now to until (exclusive), applying each op at its clock, then processing the holder.</summary>
    public void Run(ulong from, ulong until, Action<ulong>? perStep = null)
    {
        for (ulong t = from; t < until; t += 10)
        {
            W.At(t);
            while (next < ops.Count && ops[next].At <= t) Apply(ops[next++].Op);
            Holder.Process();
            perStep?.Invoke(t);
        }
    }

    /// <summary>Rewinds the script to the first op at or after t (after a restore to that clock).</summary>
    public void RewindTo(ulong t) => next = ops.FindIndex(o => o.At >= t) is var i && i >= 0 ? i : ops.Count;

    private void Apply(string[] a)
    {
        long N(int i) => long.Parse(a[i], CultureInfo.InvariantCulture);
        switch (a[0])
        {
            case "holder": Holder.StartBallHolderLine(MatchEffects.Chain3Effect, (int)N(1), Who(a.Length > 2 ? a[2] : "opp")!); break;
            case "mate": Holder.StartTeammateLine(MatchEffects.Chain3Effect, (int)N(1), Mate); break;
            case "at": Place(Who(a[1])!, N(2), N(3)); break;
            case "ball": Own_Ball(Who(a[1])); break;
            case "touch": Who(a[1])!.GetTeam().OnBallTouched(Who(a[1])!, null, TouchKind.IntentionalKicked); break;
            case "attack": SetAttacking(Own.GetTeam(), a[1] == "1"); break;
            case "immune": Holder.StartImmunity((int)N(1)); break;
            default: throw new ArgumentException("unknown op " + a[0]);
        }
    }

    private void Own_Ball(MatchPlayer? p) => W.Driver.SetBallOwner(p, null);

    public static void SetAttacking(MatchTeam team, bool attacking)
        => typeof(MatchTeam).GetField("attacking", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(team, attacking);

    public void Dispose()
    {
        Own.RemoveLineCollisionListener(listener);
        W.Dispose();
    }
}
