using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Game.Framework.Match;
using Game.Match.Sim;

namespace Game.Match.Presentation;

/// <summary>
/// "--demo officials": the officials' scripted sequence (corner, goal and replay, kick-off). Headless it prints every
/// event and change of the shown state and quits; in a window the three officials stand at their places on the pitch,
/// shown and hidden as the state says, with a caption naming it, the script running in real time.
/// </summary>
public sealed class OfficialsDemo : Component
{
    public const string OfficialModel = "PlayerModel/PlayerBlueOfficial";

    private OfficialsDemoProgramme programme = null!;
    private readonly Node?[] models = new Node?[3];
    private ScreenText? caption;
    private double displayMs;

    public OfficialsDemoProgramme Programme => programme;

    /// <summary>
    /// Headless: runs the script at once, printing it, and quits (none is returned). In a window: the pitch with the
    /// three models; resources is the game's "Resources" folder.
    /// </summary>
    public static OfficialsDemo? Build(bool headless, string resources)
    {
        DriverDemo.LoadConfiguration();
        if (headless)
        {
            new OfficialsDemoProgramme(Console.WriteLine).Run();
            Application.Quit();
            return null;
        }
        var scene = PitchScene.Build();
        var host = new Node("OfficialsDemo");
        var demo = host.AddComponent<OfficialsDemo>();
        demo.programme = new OfficialsDemoProgramme(null);
        var store = new ContentStore(resources);
        var prefab = store.Load<Prefab>(OfficialModel)
            ?? throw new InvalidOperationException($"no model {OfficialModel} in {store.Root}: build the content first (the log says why)");
        for (int i = 0; i < demo.models.Length; i++)
        {
            var node = EngineObject.Instantiate(prefab);
            node.Name = i == 0 ? "Referee" : "Linesman" + (i + 1);
            demo.models[i] = node;
        }
        var text = new Node("OfficialsCaption");
        demo.caption = text.AddComponent<ScreenText>();
        demo.caption.Position = new Vector2(16, 12);
        demo.caption.Size = 22f;
        // Behind linesman 2 on the near touch line, the referee beyond him and linesman 3 across the pitch.
        scene.Camera.Position = new Vector3(36f, 9f, -52f);
        scene.Camera.LookAt(new Vector3(14f, 0f, -16f));
        demo.Place();
        return demo;
    }

    protected override void Update()
    {
        if (programme.Finished) return;
        displayMs += Time.DeltaTime * 1000.0;
        while (programme.Match.Time < displayMs && !programme.Finished) programme.Step();
        Place();
    }

    // Each model where its body stands, turned to its facing, shown as the body is.
    private void Place()
    {
        for (int i = 0; i < models.Length; i++)
        {
            var node = models[i];
            var body = programme.Bodies[i];
            if (node == null || body == null) continue;
            node.SetActive(body.Visible);
            node.Position = body.Position.RevertToVec3();
            // The models face +x at rest; turned as the bodies turn them, by minus the heading.
            var f = body.Facing.RevertToVec3();
            node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-f.Z, f.X));
        }
        if (caption != null)
        {
            caption.Text = programme.StateLine() + "\n" + programme.LastEvent;
        }
    }
}
