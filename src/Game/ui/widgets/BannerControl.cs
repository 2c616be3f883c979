using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Game.UI.Widgets;

/// <summary>
/// A rotating banner: the renderer's texture holds four images stacked vertically; after the initial wait the banner
/// counts one-second ticks, slides the texture up by a quarter at 0.1 per second once the count reaches
/// <see cref="stayTime"/>, and after the fourth slide puts the offset back to 0, which shows the first image again.
/// </summary>
public sealed class BannerControl : Component
{
    public const int Parts = 4;
    public const float PartSize = 1f / Parts;
    public const float SlideSpeed = 0.1f;
    /// <summary>A stay below this becomes <see cref="DefaultStay"/> at start.</summary>
    public const float MinStay = 0.1f;
    public const float DefaultStay = 10f;

    public float stayTime;
    public float waitPeriod;
    public int currentPart = 1;
    public float currentOffset;
    public float stayCounter;

    protected override void Start()
    {
        if (stayTime < MinStay) stayTime = DefaultStay;
        StartRoutine(StartAfterWait());
    }

    private IEnumerator StartAfterWait()
    {
        yield return Wait.Seconds(waitPeriod);
        StartRoutine(CycleParts());
    }

    private IEnumerator CycleParts()
    {
        while (true)
        {
            stayCounter += 1;
            if (stayCounter >= stayTime)
            {
                yield return StartRoutine(ScrollToNextPart());
                currentPart++;
                stayCounter = 0;
                if (currentPart >= Parts + 1)
                {
                    currentOffset = 0;
                    SetOffset(Vector2.Zero);
                    currentPart = 1;
                }
            }
            yield return Wait.Seconds(1f);
        }
    }

    private IEnumerator ScrollToNextPart()
    {
        float target = currentPart * PartSize;
        while (currentOffset < target)
        {
            currentOffset += Time.DeltaTime * SlideSpeed;
            if (currentOffset >= target) currentOffset = target;
            SetOffset(new Vector2(0, currentOffset));
            yield return Wait.NextFrame;
        }
    }

    // The renderer's own copy, so other surfaces sharing the material keep still.
    private void SetOffset(Vector2 offset)
    {
        if (Node.GetComponent<Renderer>() is { } renderer) renderer.OwnMaterial.MainTextureOffset = offset;
    }
}
