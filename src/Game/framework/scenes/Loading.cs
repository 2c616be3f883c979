using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Maths;
using Engine.Tweens;
using Engine.Widgets;
using Game.Framework.Core;

namespace Game.Framework.Scenes;

/// <summary>
/// The start-up logos: the company logo fades in and out, then the engine logo fades in, then a spinner turns
/// until the application root reports the end of loading, when the canvas goes off. Everything here runs on
/// unscaled time, so a time scale of 0 cannot hold the start-up.
/// </summary>
public sealed class Loading : Component
{
    public const float FadeSeconds = 0.5f;
    /// <summary>Turns of the spinner per second.</summary>
    public const float SpinTurns = 1f;

    private sealed class Holder
    {
        public Func<bool>? LoadEnd;
    }

    private static readonly ContextLocal<Holder> H = new(() => new Holder());

    public Canvas? canvas;
    public Widget? companyLogo;
    public Widget? engineLogo;
    public Node? roller;

    /// <summary>The application root's end of loading; until one is set, loading never ends here.</summary>
    public static Func<bool>? LoadEnd
    {
        get => H.Value.LoadEnd;
        set => H.Value.LoadEnd = value;
    }

    /// <summary>True once the canvas has gone off.</summary>
    public bool Finished { get; private set; }

    protected override void Start()
    {
        canvas ??= Node.GetComponent<Canvas>();
        companyLogo ??= Node.Find("CompanyLogo")?.GetComponent<Widget>();
        engineLogo ??= Node.Find("EngineLogo")?.GetComponent<Widget>();
        roller ??= Node.Find("roller");
        if (companyLogo != null) companyLogo.Enabled = false;
        if (engineLogo != null) engineLogo.Enabled = false;
        roller?.SetActive(false);
        StartRoutine(Sequence());
    }

    public void ShowWait() => roller?.SetActive(true);

    protected override void Update()
    {
        if (roller != null && roller.ActiveSelf)
            roller.LocalEulerAngles = roller.LocalEulerAngles with { Z = (roller.LocalEulerAngles.Z - 360f * SpinTurns * Time.UnscaledDeltaTime) % 360f };
    }

    private IEnumerator Sequence()
    {
        yield return Wait.NextFrame;
        if (companyLogo != null)
        {
            SetAlpha(companyLogo, 0f);
            companyLogo.Enabled = true;
        }
        yield return Wait.RealSeconds(0.5f);
        yield return Fade(companyLogo, 0f, 1f);
        yield return Wait.RealSeconds(1.5f);
        yield return Fade(companyLogo, 1f, 0f);
        yield return Wait.RealSeconds(1f);

        if (engineLogo != null)
        {
            SetAlpha(engineLogo, 0f);
            engineLogo.Enabled = true;
        }
        yield return Wait.NextFrame;
        yield return Fade(engineLogo, 0f, 1f);
        yield return Wait.RealSeconds(1.5f);

        ShowWait();
        while (!(LoadEnd?.Invoke() ?? false)) yield return Wait.RealSeconds(0.1f);
        if (canvas != null) canvas.Enabled = false;
        Finished = true;
        Log.Info("Loading: start-up logos done");
    }

    /// <summary>A fade on unscaled time; the routine waits for its end.</summary>
    private static object? Fade(Widget? w, float from, float to)
    {
        if (w == null) return Wait.NextFrame;
        var tween = Tweens.Value(from, to, FadeSeconds, a => SetAlpha(w, a)).SetEase(Ease.Linear).SetUnscaled().SetTarget(w);
        return Wait.Until(() => !tween.IsActive);
    }

    private static void SetAlpha(Widget w, float a) => w.Color = w.Color with { A = a };
}
