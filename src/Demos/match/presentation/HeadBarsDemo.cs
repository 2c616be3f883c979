/*
 * Drives the head bars of six fixed players from a scripted timeline and folds what they show into
 * a hash, so that two runs can be compared. Build wires the widget pool, the HUD, the driver and
 * the players together; after that each Update calls RunFrame, which runs the logic steps, then
 * the teams' presentation pass, then Fold, and on some frames Report. Step advances the clocks and
 * hands the position in the cycle to Cue, whose cases name players by their place in the cast
 * list. Two clocks run side by side: elapsed only counts up and picks the cues, while the driver's
 * own time is the one handed to the teams and to the snapshots.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Engine.Maths;
using Engine.Rendering;
using Game.Framework.Hud;
using Game.Maths;
using Game.Match.Players.Anim;
using Game.Match.Sim;

namespace Game.Match.Presentation;

/// <summary>
/// "--demo headbars": six players standing in the centre of the stadium, each with the head bar of the match HUD.
/// On a fixed timeline of logic time (two 10 ms steps a frame) their stamina drops and rises, numbers pop, skill
/// texts stack three high (a fourth goes at once), technique, mini, perfect and strategy texts show, the user's
/// forward charges a pass, and the match records snapshots, queues texts in that window and rewinds: the texts of the
/// abandoned future never show. The timeline repeats every six seconds. Headless it prints every cue and the bars'
/// state every 500 ms, then a hash, and the application quits after <see cref="HeadlessFrames"/> frames.
/// </summary>
public sealed class HeadBarsDemo : Component
{
    /// <summary>
    /// Each step is 10 ms, so a frame advances 20 ms of logic. Report fires only when a frame ends
    /// on a multiple of 500 ms, which 20 ms frames reach every 25th frame; 3 steps would reach one
    /// only every 1500 ms.
    /// </summary>
    public const int StepsPerFrame = 2;
    public const int CycleMs = 6000;
    /// <summary>
    /// Two full cycles: 2 * 6000 / (2 * 10) = 600 frames, or 12000 ms of logic time. The second
    /// cycle runs the cues again on whatever state the first one left behind.
    /// </summary>
    public const int HeadlessFrames = 2 * CycleMs / (StepsPerFrame * 10);
    public const int DisplayFrameRate = 60;
    public const string CanvasPath = CanvasMatchHud.CanvasName;

    private static readonly Color HomeShirt = new(0.85f, 0.14f, 0.13f);
    private static readonly Color AwayShirt = new(0.14f, 0.3f, 0.86f);

    // Team, squad index, name and place (metres, x along the pitch, y across) of the six players shown.
    private static readonly (int Team, int Index, string Name, double X, double Y)[] Cast =
    [
        (0, 9, "Moreno", -6.5, 1.5),
        (0, 7, "Baptiste", -14.0, -3.0),
        (0, 5, "Lindqvist", -1.5, -6.5),
        (1, 9, "Okafor", 4.5, 3.5),
        (1, 6, "Takeda", 11.0, -3.5),
        (1, 8, "Novak", -0.5, 10.0),
    ];

    /// <summary>
    /// Driver and HUD are filled in by Build after the component is added, so an instance added to
    /// a node by other means has neither and fails on its first step.
    /// </summary>
    private TeamStepDriver driver = null!;
    private CanvasMatchHud hud = null!;
    /// <summary>
    /// Same order as Cast, because BuildPlayers appends while walking that table. Every castIndex
    /// in the cues relies on it: 0 to 2 are the home players, 3 to 5 the away players.
    /// </summary>
    private readonly List<(MatchPlayer Player, Node Marker)> cast = [];
    private ScreenText? caption;
    private Action<string>? print;
    private bool quitWhenDone;
    private int frame;
    /// <summary>
    /// Logic time since the start in ms. Nothing turns it back, not even the rewind, so cues and
    /// printed times keep moving forward.
    /// </summary>
    private ulong elapsed;
    /// <summary>
    /// True between the cues at 2500 and 3000; while it is set, Step takes a snapshot on each step.
    /// </summary>
    private bool recording;
    /// <summary>
    /// The FNV-1a 64-bit offset basis; Mix multiplies by the matching prime. Changing either
    /// changes every printed hash.
    /// </summary>
    private ulong hash = 14695981039346656037UL;
    private readonly StringBuilder line = new();

    public TeamStepDriver Driver => driver;
    public CanvasMatchHud Hud => hud;
    public MatchPlayer Player(int castIndex) => cast[castIndex].Player;
    public ulong Elapsed => elapsed;
    public ulong Hash => hash;
    public string Caption { get; private set; } = "";

    /// <summary>The stadium, the six players and their HUD from the templates under resources; null when a template is missing.</summary>
    public static HeadBarsDemo? Build(bool headless, string resourcesFolder, Action<string>? print)
    {
        // Runs before the squads, the driver and the match settings are touched further down.
        Game.Framework.Match.DriverDemo.LoadConfiguration();
        var store = new ContentStore(resourcesFolder);
        // Loading the first warm-up template serves as the test for built content. On failure the
        // method leaves before any scene, node or player is created, so the caller must handle
        // null.
        if (store.Load<Prefab>(HudWidgetPool.WarmUpTable[0].Path) == null)
        {
            Log.Error($"head bars demo: no template '{HudWidgetPool.WarmUpTable[0].Path}' under {resourcesFolder} (build the content first)");
            Application.Quit();
            return null;
        }
        var scene = PitchScene.Build();
        scene.Camera.Position = new Vector3(-1.5f, 9f, -22f);
        scene.Camera.LookAt(new Vector3(-1.5f, 1.5f, 1.5f));
        var node = new Node("HeadBarsDemo");
        var demo = node.AddComponent<HeadBarsDemo>();
        demo.print = print;
        demo.quitWhenDone = headless;
        var parking = new Node("HudWidgetPool");
        var pool = new HudWidgetPool(parking, store.Load<Prefab>);
        // The pool is warmed before the HUD is built on it and before any player can ask for a
        // bar.
        pool.WarmUp();
        // The skill icons of the match HUD's package, as the match's HUD hands them to the pool.
        if (Engine.UI.UiPackage.GetByName(Game.UI.MatchPanelView.PackageName) == null) Engine.UI.UiPackage.AddPackage("UI/" + Game.UI.MatchPanelView.PackageName + "/" + Game.UI.MatchPanelView.PackageName);
        pool.SkillIcons = Game.UI.MatchPanelView.SkillSprites(name => Game.UI.MatchPanelView.FindSkillIcon(Game.UI.MatchPanelView.PackageItem, name));
        // Must come before BuildPlayers, which passes this HUD to the driver and sets its player.
        demo.hud = new CanvasMatchHud(CanvasMatchHud.BuildCanvas(), pool);
        demo.BuildPlayers(scene.Root);
        // A headless run leaves caption null, and Update checks for that; the Caption text itself
        // is still kept up to date.
        if (!headless)
        {
            demo.caption = new Node("HeadBarsCaption").AddComponent<ScreenText>();
            demo.caption.Position = new Vector2(16, 16);
            demo.caption.Size = 22f;
        }
        var settings = MatchSetting.Instance;
        // These switches sit on the shared settings instance, so they stay in force for whatever
        // else reads it in this process.
        settings.SetCursorMode(true);
        settings.SetCursorModeEx(true);
        settings.SetDamageNumShow(true);
        settings.SetTechUIShowType(0);
        return demo;
    }

    private void BuildPlayers(Node root)
    {
        driver = new TeamStepDriver(DemoSquads.Build(1, "Home", 101, 60), DemoSquads.Build(2, "Away", 201, 60), DemoSquads.Lineup, DemoSquads.Lineup)
        {
            Hud = hud,
            IsBallInPlay = true,
            Time = 10,
        };
        // The players are put on the pitch first; the loop below then uses their models and head
        // bars without a null check.
        driver.PutPlayersOnPitch();
        var shirts = new[] { new Material("HomeShirt") { Color = HomeShirt }, new Material("AwayShirt") { Color = AwayShirt } };
        var skin = new Material("Skin") { Color = new Color(0.86f, 0.68f, 0.52f) };
        foreach (var (team, index, name, x, y) in Cast)
        {
            var p = driver.Team(team).GetPlayerAt(index);
            p.GetPlayerData().LastName = name;
            // Teleport comes before the marker is placed, since the marker copies the position the
            // player reports afterwards.
            p.GetModel()!.Teleport(Metres(x, y));
            var marker = BuildMarker(root, name, shirts[team], skin);
            var at = p.GetPosition().RevertToVec3();
            marker.Position = new Vector3(at.X, 0f, at.Z);
            ((StandingBody)p.GetModel()!).View = new MarkerView(marker, 1.9f);
            p.GetHeadBar()!.FrameRate = DisplayFrameRate;
            cast.Add((p, marker));
        }
        // Only the six stand on the pitch.
        for (int t = 0; t < 2; t++)
            foreach (var p in driver.Team(t).GetPlayers())
                if (!cast.Exists(c => ReferenceEquals(c.Player, p))) p.LeavePitch();
        // Cast entries 0 and 3 are the first player of each side in the table, Moreno and Okafor.
        // The HUD follows Moreno, who is also the one charging the pass.
        driver.Team0.SetActivePlayer(cast[0].Player);
        driver.Team1.SetActivePlayer(cast[3].Player);
        hud.Player = cast[0].Player;
    }

    // A body and a head: the players' models are not part of this demo.
    private static Node BuildMarker(Node root, string name, Material shirt, Material skin)
    {
        var marker = new Node(name);
        marker.SetParent(root, false);
        Part(marker, "Body", new Vector3(0f, 0.78f, 0f), new Vector3(0.7f, 0.78f, 0.5f), PrimitiveKind.Capsule, shirt);
        Part(marker, "Head", new Vector3(0f, 1.7f, 0f), new Vector3(0.3f, 0.3f, 0.3f), PrimitiveKind.Sphere, skin);
        return marker;
    }

    private static void Part(Node parent, string name, Vector3 at, Vector3 scale, PrimitiveKind shape, Material material)
    {
        var n = new Node(name);
        n.SetParent(parent, false);
        n.LocalPosition = at;
        n.LocalScale = scale;
        var r = n.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Primitive(shape);
        r.Material = material;
    }

    /// <summary>
    /// Positions count 10000 units to the metre, so -6.5 m becomes -65000. Rounding before the cast
    /// keeps a product such as 64999.999 from being cut to 64999.
    /// </summary>
    private static SRawVector3 Metres(double x, double y) => new((long)Math.Round(x * 10000), (long)Math.Round(y * 10000), 0L);

    protected override void Update()
    {
        RunFrame();
        if (caption != null) caption.Text = Caption;
        // Clearing quitWhenDone keeps the hash from being printed again if further updates arrive
        // before the application has stopped.
        if (quitWhenDone && frame >= HeadlessFrames)
        {
            print?.Invoke("hash " + hash.ToString("x16", CultureInfo.InvariantCulture));
            quitWhenDone = false;
            Application.Quit();
        }
    }

    /// <summary>One frame: two steps of the timeline, then the presentation pass of both teams.</summary>
    public void RunFrame()
    {
        frame++;
        for (int s = 0; s < StepsPerFrame; s++) Step();
        // Each phase is finished for both teams before the next begins, and all use the time after
        // the last step, so a frame shows the result of both steps at once.
        for (int t = 0; t < 2; t++) driver.Team(t).PreparePutBuffers(driver.Time);
        for (int t = 0; t < 2; t++) driver.Team(t).FetchPutBuffers(driver.Time);
        for (int t = 0; t < 2; t++) driver.Team(t).Put2D();
        // Comes after the presentation pass, so the hash covers what this frame shows. It runs on
        // every frame, not only on those that print a report.
        Fold();
        if (elapsed % 500 == 0) Report();
    }

    private void Step()
    {
        elapsed += 10;
        driver.Time += 10;
        // The snapshot is taken after the clock has moved but before this step's cue, so a cue's
        // effects first appear in the next step's snapshot.
        if (recording) driver.TakeSnap();
        // Positions run from 0 to 5990 in tens. A cue time must therefore be a multiple of 10
        // below 6000, or its case is never reached.
        Cue((int)(elapsed % CycleMs));
    }

    // The timeline of one cycle, by the logic time into it.
    private void Cue(int at)
    {
        var a = Player(0);
        switch (at)
        {
            case 10: Caption = "stamina drops and rises: the front layer jumps, the back layer follows"; break;
            case 200: Stamina(0, -18, HeadBarTextType.Yellow); break;
            case 350: Stamina(3, -12, HeadBarTextType.YellowStrong); break;
            case 500:
                Text(0, "Power Drive", "skill_1001");
                Bar(1).AddTechText("Quick Feet", 0);
                Note("tech text on " + NameOf(1));
                break;
            case 560: Text(0, "Second Wind", "skill_1002"); break;
            case 620: Text(0, "Iron Lungs"); break;
            case 700:
                Stamina(4, -15, HeadBarTextType.Yellow);
                Bar(2).AddMiniText("Stamina up", 0);
                Note("mini text on " + NameOf(2));
                break;
            case 850: Text(3, "Counter Press", "skill_1002"); break;
            case 900:
                Bar(0).AddPerfectText("Perfect!");
                Note("perfect text on " + NameOf(0));
                break;
            case 950:
                Caption = "three skill texts stack; a fourth is dropped at once";
                // Player 0 already got texts at 500, 560 and 620; this one at 950 needs those
                // three still showing to demonstrate the drop.
                Text(0, "Fourth Text");
                break;
            case 1000:
                Bar(5).AddStrategyText("Tiki-Taka", 87, Color.White, 1);
                Note("strategy text on " + NameOf(5));
                break;
            case 1100: Stamina(1, -25, HeadBarTextType.Yellow); break;
            case 1300: Stamina(2, -20, HeadBarTextType.YellowStrong); break;
            case 1500: Stamina(0, 10, HeadBarTextType.Green); break;
            case 2500:
                Caption = "recording snapshots: texts queued now wait, the match may still rewind them";
                recording = true;
                // Step tested the flag before this cue set it, so the first snapshot has to be
                // taken here; from 2510 on Step takes them.
                driver.TakeSnap();
                Note("recording from " + Ms(driver.Time));
                break;
            case 2700:
                Text(0, "Abandoned Future");
                Stamina(3, -9, HeadBarTextType.Yellow);
                Note("held: " + Held().ToString(CultureInfo.InvariantCulture) + " entries");
                break;
            case 3000:
                // Recording stops before the restore, and the snapshots are dropped after it, so
                // the next cycle starts its recording afresh.
                recording = false;
                driver.RestoreSnap(true);
                driver.ResetSnap();
                Caption = "rewound: the texts of the abandoned future are gone";
                Note("rewound to " + Ms(driver.Time) + ", held " + Held().ToString(CultureInfo.InvariantCulture));
                break;
            case 3300:
                Caption = "the user's forward charges a pass";
                hud.ChargePlayer = a;
                break;
            case 4100:
                // With the player cleared, the ramp below the switch is skipped in this step and
                // the value stays 0 for the next cycle.
                hud.ChargeValue = 0;
                hud.ChargePlayer = null;
                Note("charge released");
                break;
            case 4300: Stamina(3, 12, HeadBarTextType.Green); break;
            case 4500: Stamina(1, 25, HeadBarTextType.Green); break;
            case 4700: Stamina(4, 15, HeadBarTextType.Green); break;
            case 4900: Stamina(2, 20, HeadBarTextType.GreenStrong); break;
            case 5100: Stamina(0, -10, HeadBarTextType.Yellow); break;
            case 5300: Stamina(0, 18, HeadBarTextType.GreenStrong); break;
            case 5500: Stamina(3, -3, HeadBarTextType.Damage_Small); break;
            case 5700: Stamina(3, 3, HeadBarTextType.Green); break;
        }
        // Grows by 10 a step, starting in the very step that sets the player: from 0 at 3300 it
        // reaches 500 at 3790 and holds there until the release at 4100.
        if (hud.ChargePlayer != null && hud.ChargeValue < 500) hud.ChargeValue = Math.Min(500, hud.ChargeValue + 10);
    }

    private PlayerHeadBar Bar(int castIndex) => Player(castIndex).GetHeadBar()!;

    private string NameOf(int castIndex) => Player(castIndex).GetLastName();

    private void Stamina(int castIndex, int points, HeadBarTextType kind)
    {
        var p = Player(castIndex);
        var bar = Bar(castIndex);
        // The change is applied before it is shown and noted, so the note gives the new level. The
        // format writes the sign both ways: 10 prints as +10, -18 as -18.
        bar.ApplyStaminaChange((SFix)points, kind, null);
        bar.ShowStaminaChange((SFix)points, kind, null, "", Color.White);
        Note(string.Create(CultureInfo.InvariantCulture, $"{p.GetLastName()} stamina {points:+0;-0} to {(int)p.GetStaminaPercent()}"));
    }

    private void Text(int castIndex, string text, string icon = "skill_0001")
    {
        var p = Player(castIndex);
        Bar(castIndex).AddSkillText(text, icon, Color.White, p.GetTeamIndex());
        Note($"skill text '{text}' on {p.GetLastName()}");
    }

    /// <summary>
    /// Counts entries still waiting in the queues of all six bars; texts already on screen are not
    /// included.
    /// </summary>
    private int Held()
    {
        int n = 0;
        foreach (var (p, _) in cast)
        {
            var bar = p.GetHeadBar()!;
            n += bar.NumberQueue.Count + bar.TextQueue.Count + bar.PerfectQueue.Count;
        }
        return n;
    }

    private static string Ms(ulong t) => t.ToString(CultureInfo.InvariantCulture) + " ms";

    private void Note(string text) => print?.Invoke("t " + elapsed.ToString(CultureInfo.InvariantCulture) + ": " + text);

    // FNV-1a over what the bars show this frame: layers, widget, mode and the texts on screen.
    private void Fold()
    {
        // Players are mixed in cast order, and order matters to the hash, so rearranging Cast
        // changes the result even if the bars behave the same.
        foreach (var (p, _) in cast)
        {
            var bar = p.GetHeadBar()!;
            Mix(bar.Shown.rawValue);
            Mix(bar.Delayed.rawValue);
            Mix(bar.Widget != null ? (long)bar.AppliedMode : -9);
            // Three counts packed into one number: 2 numbers, 3 skill texts and 1 strategy text
            // give 231. They stay distinct while the last two are below 10.
            Mix(bar.NumbersShown.Count * 100 + bar.SkillShown.Count * 10 + bar.StrategyShown.Count);
            Mix(bar.NumberQueue.Count * 100 + bar.TextQueue.Count * 10 + bar.PerfectQueue.Count);
        }
    }

    private void Mix(long v)
    {
        // Feeds all eight bytes, lowest first, so the result does not depend on the machine's byte
        // order. The product is meant to wrap at 64 bits.
        for (int i = 0; i < 8; i++)
        {
            hash ^= (byte)(v >> (i * 8));
            hash *= 1099511628211UL;
        }
    }

    private void Report()
    {
        // The reused builder is cleared only when there is a printer. Levels are cut to whole
        // numbers here, whereas Fold mixes the raw values, so equal reports can still end in
        // different hashes.
        if (print == null) return;
        line.Clear();
        line.Append("t ").Append(elapsed.ToString(CultureInfo.InvariantCulture)).Append(':');
        foreach (var (p, _) in cast)
        {
            var bar = p.GetHeadBar()!;
            line.Append(' ').Append(p.GetLastName()).Append(' ')
                .Append(((int)bar.Shown).ToString(CultureInfo.InvariantCulture)).Append('/')
                .Append(((int)bar.Delayed).ToString(CultureInfo.InvariantCulture))
                .Append(bar.Widget != null ? " " + bar.AppliedMode : " hidden")
                .Append(" texts ").Append((bar.NumbersShown.Count + bar.SkillShown.Count + bar.StrategyShown.Count).ToString(CultureInfo.InvariantCulture)).Append(';');
        }
        print(line.ToString());
    }

    /// <summary>A demo player's stand-in model: its head-bar anchor stands at twice its height over it.</summary>
    private sealed class MarkerView(Node marker, float height) : IHumanoidView
    {
        public Vector3 HeadBarAnchor
        {
            get
            {
                var p = marker.Position;
                // Reads the marker on each call, so the anchor follows it in X and Z. The height
                // is measured from the ground: 1.9 gives 3.8.
                return new Vector3(p.X, 2f * height, p.Z);
            }
        }

        public void ShowEffectAndTalenRoot(bool shown) { }
        public void ShowCrossLine() { }
        public void SetCrossLine(float degrees, float length) { }
        public void DelayHideCrossLine(float seconds) { }
        public void ShowDebugValue(SFix value) { }
    }
}
