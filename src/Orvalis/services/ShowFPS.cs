/*
 * Counts frames in Update and, once at least half a second of real time has passed, shows their
 * average rate and starts a new count.
 */
using System.Globalization;
using Orvalis.Platform;

namespace Orvalis.ViewUtils;

/// <summary>Shows the measured frame rate, refreshed twice a second.</summary>
public sealed class ShowFPS : Component
{
    public Label fps_text = null!;

    public int frameCount;

    public float prevTime;

    public float fps;

    protected override void Start()
    {
        frameCount = 0;
        prevTime = 0f;
    }

    protected override void Update()
    {
        frameCount++;
        var now = Time.RealtimeSinceStartup;
        if (now - prevTime >= 0.5f)
        {
            // Divides by the time really elapsed, not by 0.5: 33 frames in 0.55 s give 60.
            fps = frameCount / (now - prevTime);
            fps_text.Text = "FPS:" + fps.ToString(CultureInfo.InvariantCulture);
            frameCount = 0;
            prevTime = Time.RealtimeSinceStartup;
        }
    }
}
