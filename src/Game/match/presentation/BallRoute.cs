using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Game.Match.Sim;

namespace Game.Match.Presentation;

/// <summary>What a route joins: two players, or two fixed points.</summary>
public enum RouteTarget
{
    Player = 0,
    Position = 1,
}

/// <summary>
/// The line on the pitch that shows the local user where his last pass went (flat for a ground pass, an arc for a
/// high one) or whom he presses (a plain line to the opposing focus player). The simulation only records requests;
/// <see cref="Put2D"/>, in the drawing pass, applies them and places the line at the players' current positions.
/// One per match scene, reached through <see cref="Instance"/>.
/// </summary>
public sealed class BallRoute : Component, IBallRoute
{
    /// <summary>The route's template under the resources.</summary>
    public const string PrefabPath = "Match/BallRoute";
    public const string DestinationNode = "Destination";
    public const string ArrowNode = "arrow";

    private static readonly TimedWait ShortPassHideWait = Wait.Seconds(0.5f);
    private static readonly TimedWait HideWait = Wait.Seconds(1f);

    public static BallRoute? Instance { get; private set; }

    /// <summary>The look of a pass route.</summary>
    public Material? doubleLine;
    /// <summary>The look of the pressure line.</summary>
    public Material? dotLine;
    /// <summary>The look of a route between two positions.</summary>
    public Material? cornerLine;

    private bool isDoubleLine;
    private bool currentState;
    private bool show;
    private bool hideRequested;
    private bool showRequested;
    private SRawVector3 fromPosition, toPosition;
    private MatchPlayer? fromPlayer, toPlayer;
    private ActionType routeAction;
    private PolylineRenderer? line;
    private Node? destination;
    private MeshRenderer? arrowRenderer;
    private readonly Vector3 lineOffset = new(0f, 0.03f, 0f);
    private readonly Vector3[] controlPoints = new Vector3[3];
    private RouteTarget routeTarget;
    private readonly int segmentCount = 50;

    public bool IsPassRoute => isDoubleLine;

    public bool IsDrawn => currentState;

    /// <summary>Whether the line should be drawn (the next <see cref="Put2D"/> makes it so).</summary>
    public bool ShouldShow => show;

    public RouteTarget Target => routeTarget;

    public ActionType RouteAction => routeAction;

    public PolylineRenderer? Line => line;

    public MeshRenderer? ArrowRenderer => arrowRenderer;

    protected override void OnCreate()
    {
        Instance = this;
        destination = Node.Find(DestinationNode);
        line = Node.GetComponent<PolylineRenderer>();
        if (line != null) line.Enabled = false;
        arrowRenderer = destination?.Find(ArrowNode)?.GetComponent<MeshRenderer>();
        if (arrowRenderer != null) arrowRenderer.Enabled = false;
        show = false;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        line = null;
        destination = null;
        arrowRenderer = null;
    }

    // ---- requests (the simulation's thread of the frame) ----

    public void Show(MatchPlayer from, MatchPlayer? to, ActionType action)
    {
        if (to == null) return;
        fromPlayer = from;
        toPlayer = to;
        routeAction = action;
        showRequested = true;
        show = true;
        isDoubleLine = action != ActionType.None;
        routeTarget = RouteTarget.Player;
    }

    public void Show(SRawVector3 from, SRawVector3 to)
    {
        fromPosition = from;
        toPosition = to;
        showRequested = true;
        show = true;
        routeTarget = RouteTarget.Position;
    }

    public void Hide() => hideRequested = true;

    public void Reset()
    {
        show = false;
        hideRequested = false;
        showRequested = false;
        routeAction = ActionType.None;
        fromPlayer = toPlayer = null;
    }

    // ---- the drawing pass ----

    /// <summary>Applies the frame's requests: a delayed or immediate hide, the line switched on or off, its points.</summary>
    public void Put2D()
    {
        if (routeTarget == RouteTarget.Player)
        {
            if (hideRequested)
            {
                if (routeAction != ActionType.None) StartRoutine(HideLater(routeAction == ActionType.ShortPass ? ShortPassHideWait : HideWait));
                else show = false;
            }
            if (show && toPlayer == null) show = false;
        }
        if (currentState != show && line != null)
        {
            // The look is chosen only when the line goes on or off.
            line.Material = routeTarget == RouteTarget.Position ? cornerLine : isDoubleLine ? doubleLine : dotLine;
            line.Enabled = show;
            currentState = show;
        }
        if (currentState) UpdateLine();
        hideRequested = false;
        showRequested = false;
    }

    /// <summary>Switches the arrow and then the line off, each only when it is on; the requests stay as they are.</summary>
    public void Hide2D()
    {
        if (arrowRenderer != null && arrowRenderer.Enabled) arrowRenderer.Enabled = false;
        if (line != null && line.Enabled) line.Enabled = false;
    }

    /// <summary>Sets the colour of the line's material.</summary>
    public void ChangeColor(Engine.Maths.Color color)
    {
        if (line?.Material != null) line.Material.Color = color;
    }

    // A show request still pending when the wait ends keeps the line.
    private IEnumerator HideLater(TimedWait wait)
    {
        yield return wait;
        if (!showRequested) show = false;
    }

    private void UpdateLine()
    {
        if (routeTarget == RouteTarget.Position)
        {
            DrawCurve(fromPosition, toPosition);
            return;
        }
        switch (routeAction)
        {
            case ActionType.HighPass:
                if (fromPlayer != null && toPlayer != null) DrawCurve(fromPlayer.GetPosition(), toPlayer.GetPosition());
                break;
            case ActionType.ShortPass:
                if (fromPlayer != null && toPlayer != null) DrawStraight(fromPlayer, toPlayer);
                break;
            case ActionType.None:
                var presser = fromPlayer == null ? null : fromPlayer.GetTeam().GetSlotPlayer() ?? fromPlayer.GetTeam().GetActivePlayer();
                var pressed = toPlayer?.GetTeam().GetActivePlayer();
                if (presser != null && pressed != null) DrawStraight(presser, pressed);
                break;
        }
    }

    private void DrawStraight(MatchPlayer from, MatchPlayer to)
    {
        var l = line!;
        l.PositionCount = 2;
        l.SetPosition(0, from.GetPosition().Get2D().RevertToVec3() + lineOffset);
        l.SetPosition(1, to.GetPosition().Get2D().RevertToVec3() + lineOffset);
    }

    /// <summary>A quadratic curve from a to b through a control point two fifths of the way along and 8 m up: it peaks about 4 m high.</summary>
    private void DrawCurve(SRawVector3 a, SRawVector3 b)
    {
        long c = (a - b).GetLength();
        var m = (b - a).GetNormalized() * (c / 5) / 10000;
        var lift = (new SRawVector3(0L, 0L, 25000L) + new SRawVector3(0L, 0L, 15000L)) * 2;
        controlPoints[0] = a.RevertToVec3();
        controlPoints[1] = (a + m * 2 + lift).RevertToVec3();
        controlPoints[2] = b.RevertToVec3();
        var l = line!;
        l.PositionCount = segmentCount;
        for (int i = 1; i <= segmentCount; i++)
        {
            float t = (float)i / segmentCount;
            float u = 1f - t;
            l.SetPosition(i - 1, u * u * controlPoints[0] + 2f * u * t * controlPoints[1] + t * t * controlPoints[2]);
        }
    }
}
