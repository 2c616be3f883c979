using System.Globalization;
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Game.Data;
using Game.Framework.Match;
using Game.Maths;
using Game.Match.Flow;
using Game.Match.Players;
using Game.Match.Players.Anim;
using Game.Match.Players.Body;
using Game.Match.Sim;

namespace Game.Match.Presentation;

/// <summary>A participant who stands where he is put: his team's player (kit, crest, number, captaincy) or the referee.</summary>
public sealed class LineupPlayer(PlayerData data, TeamData? team, FormationEntry? entry) : ISimActor, IKitWearer
{
    public HumanoidBase? Body { get; set; }

    public SFix GetStat(PlayerStat stat) => SFix.kHalf;
    public long GetTopSpeed() => 80000;
    public SFix GetAnimRate() => SFix.kOne;
    public long GetTouchRecency(int windowMs) => 0;
    public PlayerData GetPlayerData() => data;
    public bool HasOverrideController() => false;
    public TeamData GetTeamData() => team ?? throw new InvalidOperationException("the referee has no team");
    public FormationEntry GetFormationEntry() => entry ?? new FormationEntry();

    /// <summary>Stands still, facing the way the body faces.</summary>
    public void FillCommands(CommandList commands) => CourseWalker.Move(commands, Body!, Body!.Facing, SFix.kZero);
}

/// <summary>
/// The two squads of a friendly between the first two shipped clubs in their home kits (the club tables' crests and
/// colours, numbers 1 to 11, number 10 the captain, varied heads), the match data that carries them, and the
/// composition of their kits with the result's hash.
/// </summary>
public sealed class KitsProgramme
{
    public const int HomeClub = 1, AwayClub = 2;

    public KitsProgramme()
    {
        DriverDemo.LoadConfiguration();
        Home = Squad(HomeClub, 1);
        Away = Squad(AwayClub, 101);
        Data = new MatchData(Home.DatabaseID, Away.DatabaseID);
        Data.SetTeamData(0, Home);
        Data.SetTeamData(1, Away);
    }

    public TeamData Home { get; }
    public TeamData Away { get; }
    public MatchData Data { get; }

    private static TeamData Squad(int club, int firstPlayer)
    {
        var team = DemoSquads.Build(1000 + club, "Club_" + club.ToString(CultureInfo.InvariantCulture), firstPlayer, 70);
        team.Icon = club;
        team.SetTeamShirtData(club * 10 + 1);
        for (int i = 0; i < team.PlayerData.Count; i++)
        {
            var p = team.PlayerData[i];
            p.Headnum = HumanoidBase.FallbackHead + (i * 4 + club * 3) % 9;
            p.Skincolor = HeadSkin(p.Headnum);
        }
        return team;
    }

    /// <summary>The skin colour of a head as its model has it, so that the body matches the face.</summary>
    public static Color HeadSkin(int head) => HumanoidBase.HeadSkin(head);

    /// <summary>
    /// Composes both squads' kits (the home side is the user's) into the data path's kit cache; prints each kit's file
    /// name with a hash of its pixels, then the hash of them all, and returns the compositor.
    /// </summary>
    public CombineShirtAndLogo Compose(Node host, Action<string>? print)
    {
        var combiner = host.AddComponent<CombineShirtAndLogo>();
        combiner.Do(0, Data);
        var all = new DemoHash();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < combiner.ShirtPath.Count; i++)
        {
            var path = combiner.ShirtPath[i];
            if (!seen.Add(path)) continue;
            var kit = new DemoHash();
            var texture = new Texture2D(1, 1);
            bool read = File.Exists(path) && texture.Decode(File.ReadAllBytes(path), ".png");
            if (read)
            {
                kit.Mix(texture.Width);
                kit.Mix(texture.Height);
                foreach (var c in texture.GetPixels()) kit.Mix(c.R | c.G << 8 | c.B << 16 | c.A << 24);
            }
            all.Mix((long)kit.Value);
            var relative = Path.GetRelativePath(combiner.SavePath, path).Replace('\\', '/');
            print?.Invoke(read ? $"kit {relative} {kit}" : $"kit {relative} missing");
        }
        print?.Invoke("hash " + all);
        return combiner;
    }
}

/// <summary>
/// "--demo kits": both squads of the friendly lined up on the halfway side of the pitch with the referee between them,
/// every player in his composed kit (crest and number), his own head and the captain's band on each number 10, the
/// keepers in theirs, all idling on their bodies with the merged shadow under them. The camera shows the line from the
/// front, then passes along its back, then close along its front, and round again (counted in frames). Headless it composes the kits into
/// the run's data folder, prints them with their hashes and quits.
/// </summary>
public sealed class KitsDemo : Component
{
    /// <summary>The camera's round in drawn frames (by frame, so that a screenshot at a frame always shows the same view).</summary>
    public const int FrontFrames = 240, BackFrames = 420, CloseFrames = 420, RoundFrames = FrontFrames + BackFrames + CloseFrames;

    private readonly List<HumanoidBase> bodies = [];
    private readonly List<LineupPlayer> players = [];
    private BodiesOnlyMatch match = null!;
    private Node? cameraNode;
    private double displayMs;
    private int frame;

    public IReadOnlyList<HumanoidBase> Bodies => bodies;

    public static KitsDemo? Build(bool headless, Action<string> print)
    {
        DriverDemo.LoadConfiguration();
        var programme = new KitsProgramme();
        if (headless)
        {
            programme.Compose(new Node("KitsDemo"), print);
            Application.Quit();
            return null;
        }
        var scene = PitchScene.Build();
        scene.Ball.SetActive(false);
        var host = new Node("KitsDemo");
        var demo = host.AddComponent<KitsDemo>();
        var combiner = programme.Compose(host, null);
        // The load's kit step: the composed set is there while the models are built, and dropped after.
        Launch.shirtTexture = Launch.ReadComposedShirts(combiner);
        combiner.Clear();
        var library = new AnimationLibrary();
        library.Init(Path.Combine(Application.DataFolder, "Resources"));
        demo.match = new BodiesOnlyMatch(new ClipRootTracks(library)) { Time = 10 };
        demo.LineUp(programme, library);
        Launch.shirtTexture = null;
        demo.cameraNode = scene.Camera;
        var camera = scene.Camera.GetComponent<Camera>();
        if (camera != null)
        {
            camera.FieldOfView = 34f;
            camera.NearClip = 0.1f;
        }
        demo.PlaceCamera();
        return demo;
    }

    /// <summary>Home squad on the left, away on the right, the referee in the middle, 1.1 m apart, facing the main camera.</summary>
    private void LineUp(KitsProgramme programme, AnimationLibrary library)
    {
        var line = new List<LineupPlayer>();
        foreach (var (team, left) in new[] { (programme.Home, true), (programme.Away, false) })
            for (int i = 0; i < team.PlayerData.Count; i++)
                line.Add(new LineupPlayer(team.PlayerData[i], team, team.GetFormationEntry(i)));
        var referee = new LineupPlayer(new PlayerData(9000) { Height = (SFix)183, Number = "0" }, null, null);
        line.Insert(programme.Home.PlayerData.Count, referee);
        // Keepers at the ends: home keeper first, away keeper last, as the squads list them first.
        int away = programme.Home.PlayerData.Count + 1;
        var awayKeeper = line[away];
        line.RemoveAt(away);
        line.Add(awayKeeper);
        for (int i = 0; i < line.Count; i++)
        {
            var p = line[i];
            bool official = ReferenceEquals(p, referee);
            var body = new HumanoidBase(p, match, library, 0, official ? 1 : 0, assembleModel: true);
            p.Body = body;
            body.SetModelName(official ? "referee" : $"{(i < away ? "home" : "away")} {p.GetPlayerData().Number}");
            if (!official) body.CombineMeshes(body.IsLeader());
            long x = (i - (line.Count - 1) / 2) * 11000L;
            var at = new SRawVector3(x, 0L, 0L);
            body.PlaceAt(at, at + new SRawVector3(0L, -100000L, 0L));
            bodies.Add(body);
            players.Add(p);
        }
    }

    protected override void Update()
    {
        frame++;
        displayMs += Time.DeltaTime * 1000.0;
        while (match.Time < displayMs)
        {
            foreach (var b in bodies)
            {
                b.PrepareStep(match.Time);
                b.Process(0, 0);
            }
            match.Time += 10;
        }
        match.LastLogicTime = match.Time;
        match.RenderTime = (SFix)(float)displayMs;
        foreach (var b in bodies)
        {
            b.BeginViewFrame((ulong)displayMs);
            b.ApplyPoseToModel();
        }
    }

    protected override void LateUpdate() => PlaceCamera();

    private void PlaceCamera()
    {
        if (cameraNode == null) return;
        int f = frame % RoundFrames;
        float half = bodies.Count * 1.1f / 2f;
        if (f < FrontFrames)
        {
            // The whole line from the front, a little above.
            cameraNode.Position = new Vector3(0f, 5f, -27f);
            cameraNode.LookAt(new Vector3(0f, 1.0f, 0f));
            return;
        }
        f -= FrontFrames;
        if (f < BackFrames)
        {
            // Along the back, close enough to read the numbers.
            float x = -half + 2f + (2 * half - 4f) * f / BackFrames;
            cameraNode.Position = new Vector3(x - 1.2f, 1.9f, 4.6f);
            cameraNode.LookAt(new Vector3(x + 0.4f, 1.2f, 0f));
            return;
        }
        f -= BackFrames;
        // Along the front: faces, crests, the captains' bands.
        float along = half - 2f - (2 * half - 4f) * f / CloseFrames;
        cameraNode.Position = new Vector3(along + 1.2f, 1.7f, -3.8f);
        cameraNode.LookAt(new Vector3(along - 0.4f, 1.2f, 0f));
    }
}
