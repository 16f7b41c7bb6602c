using System.Globalization;
using Wormline.Engine;

namespace Wormline.Framework.Diagnostics;

/// <summary>Writes the frame rate into the text label on its object every <see cref="updateInterval"/> seconds,
/// optionally the running median instead of the last interval's rate.</summary>
public sealed class FPSDisplay : Behaviour
{
    public float updateInterval = 0.5f;
    public bool showMedian;
    public float medianLearnrate = 0.05f;

    float accum;
    int frames;
    float timeleft;
    float currentFPS;
    float median;
    float average;
    TextLabel? uguiText;

    public float CurrentFPS => currentFPS;
    public float FPSMedian => median;
    public float FPSAverage => average;

    public void ResetMedianAndAverage()
    {
        median = 0;
        average = 0;
    }

    protected override void Start()
    {
        uguiText = GetComponent<TextLabel>();
        timeleft = updateInterval;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        // With the time scale at 0 the frame time is 0 too: such a frame has no rate and is not counted.
        if (dt <= 0) return;
        timeleft -= dt;
        accum += Time.TimeScale / dt;
        frames++;
        if (timeleft > 0) return;

        currentFPS = accum / frames;
        average += (MathF.Abs(currentFPS) - average) * 0.1f;
        float diff = currentFPS - median;
        median += (diff >= 0 ? 1f : -1f) * MathF.Min(average * medianLearnrate, MathF.Abs(diff));
        float shown = showMedian ? median : currentFPS;
        if (uguiText is not null) uguiText.Text = Format(shown);
        accum = 0;
        frames = 0;
        timeleft = updateInterval;
    }

    /// <summary>The label's text for a rate of <paramref name="fps"/> frames per second.</summary>
    public static string Format(float fps) =>
        string.Format(CultureInfo.InvariantCulture, "{0:F2} FPS ({1:F1} ms)", fps, 1000f / fps);
}
