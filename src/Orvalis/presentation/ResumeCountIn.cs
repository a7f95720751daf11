using System.Globalization;
using Orvalis.Platform;

namespace Orvalis.InGame;

/// <summary>
/// "Back to the game" with a count: 3, 2, 1 in the middle of the ring, one number a beat of the
/// song where it stood, the clock standing all the while; then the play goes on. Without it the
/// notes would reach the judge frame a moment after the menu closed, before the hand is back.
/// The count runs on the frame clock, so it counts in a headless play as in the window.
/// </summary>
public sealed class ResumeCountIn : Component
{
    public const int COUNT_IN_BEATS = 3;

    /// <summary>{0} the beats counted, {1} the seconds of one.</summary>
    public const string COUNT_IN_LOG = "Counting in {0} beats of {1:0.000} s";

    /// <summary>A beat is counted no faster than this, however fast the song, so the numbers can be read.</summary>
    public const float MIN_BEAT_SECONDS = 0.3f;

    /// <summary>And no slower than this, however slow the song, so the count does not drag.</summary>
    public const float MAX_BEAT_SECONDS = 1f;

    /// <summary>The numbers shown, by the beats still to come (up to a measure's: a section's count-in counts them too).</summary>
    public static readonly string[] COUNT_TEXTS = ["", "1", "2", "3", "4"];

    public Label countText = null!;

    // The play to resume at the end of the count; none while nothing is counted.
    private PlaySession? session;
    private double startedAt;
    private float beatSeconds;

    public bool IsCounting => session is not null;

    /// <summary>How long one number of the count shows for the play as it stands now.</summary>
    public static float BeatSecondsFor(PlaySession play) =>
        Math.Clamp(play.Fumen.BeatSecondsAt(play.Clock.AudioOffsettedTime), MIN_BEAT_SECONDS, MAX_BEAT_SECONDS);

    /// <summary>Counts in <paramref name="play"/>, which stays paused until the count is over.</summary>
    public void Begin(PlaySession play)
    {
        session = play;
        beatSeconds = BeatSecondsFor(play);
        startedAt = Time.NowDouble;
        countText.Text = COUNT_TEXTS[COUNT_IN_BEATS];
        Debug.Log(string.Format(CultureInfo.InvariantCulture, COUNT_IN_LOG, COUNT_IN_BEATS, beatSeconds));
    }

    /// <summary>Stops the count, leaving the play paused (a new pause, a way out of the scene).</summary>
    public void Cancel()
    {
        session = null;
        countText.Text = COUNT_TEXTS[0];
    }

    protected override void Update()
    {
        if (session is not { } play)
        {
            return;
        }

        var counted = (int)((Time.NowDouble - startedAt) / beatSeconds);
        if (counted >= COUNT_IN_BEATS)
        {
            Cancel();
            play.Resume();
            return;
        }

        countText.Text = COUNT_TEXTS[COUNT_IN_BEATS - counted];
    }
}
