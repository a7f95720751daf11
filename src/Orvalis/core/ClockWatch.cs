namespace Orvalis.InGame;

/// <summary>
/// Watches the music's position against the system clock for stalls and jumps. The music's own
/// pace, a little fast or slow against the system clock as its device runs, is the true pace of
/// what is heard and is followed as it is. A stall or a jump (an underrun, a device that stops or
/// resumes) is a move of the music position more than <see cref="JUMP_THRESHOLD_SECONDS"/> off
/// the system clock within <see cref="WINDOW_SECONDS"/>: the clock then carries on from the system
/// clock, and once the music runs steadily again it rejoins the music's position, a little faster
/// or slower than the system clock, never stepping back.
/// </summary>
public sealed class ClockWatch
{
    public const double WINDOW_SECONDS = 0.25;
    public const double JUMP_THRESHOLD_SECONDS = 0.020;

    /// <summary>How much faster or slower than the system clock the clock runs while it rejoins the music.</summary>
    public const double REJOIN_RATE = 0.5;

    /// <summary>How long the music must keep to the system clock's pace before a jump counts as over.</summary>
    public const double SETTLE_SECONDS = 0.05;

    /// <summary>How far the music may stray from the system clock's pace while it settles.</summary>
    public const double SETTLE_TOLERANCE_SECONDS = 0.002;

    private enum State
    {
        Following,
        Bridging,
        Rejoining,
    }

    private State state;
    private bool anchored;
    private double anchorSystem;
    private double anchorMusic;
    private double settleSystem;
    private double settleMusic;
    private double lastSystem;
    private double clock;

    /// <summary>The last jump, in milliseconds (positive: the music leapt ahead of the system clock), once rejoined.</summary>
    public int LastJumpMilliseconds { get; private set; }

    /// <summary>True right after the <see cref="Read"/> that rejoined the music after a jump.</summary>
    public bool Resynced { get; private set; }

    /// <summary>True from a jump until the clock has rejoined the music.</summary>
    public bool IsOffMusic => state != State.Following;

    /// <summary>Starts watching afresh at the next reading: after a pause, a seek, or a music start.</summary>
    public void Reset()
    {
        anchored = false;
        state = State.Following;
    }

    /// <summary>The clock for a reading of the music's position <paramref name="music"/> at system time <paramref name="system"/> (seconds).</summary>
    public double Read(double system, double music)
    {
        Resynced = false;
        if (!anchored)
        {
            anchored = true;
            Anchor(system, music);
            lastSystem = system;

            // Afresh means from the music itself: a seek may move it back on purpose.
            clock = music;
            return clock;
        }

        var elapsed = Math.Max(0.0, system - lastSystem);
        lastSystem = system;
        switch (state)
        {
            case State.Following:
                var drift = (music - anchorMusic) - (system - anchorSystem);
                if (Math.Abs(drift) > JUMP_THRESHOLD_SECONDS)
                {
                    state = State.Bridging;
                    Settle(system, music);
                    clock += elapsed;
                    break;
                }

                clock = Math.Max(clock, music);
                if (system - anchorSystem >= WINDOW_SECONDS)
                {
                    Anchor(system, music);
                }

                break;
            case State.Bridging:
                clock += elapsed;
                if (Math.Abs((music - settleMusic) - (system - settleSystem)) > SETTLE_TOLERANCE_SECONDS)
                {
                    // Still stalled or still leaping: the steady run is counted from here.
                    Settle(system, music);
                }
                else if (system - settleSystem >= SETTLE_SECONDS)
                {
                    // The jump is the music's, against the system clock since the last steady reading.
                    LastJumpMilliseconds = (int)Math.Round(((music - anchorMusic) - (system - anchorSystem)) * 1000.0);
                    state = State.Rejoining;
                }

                break;
            case State.Rejoining:
                var gap = music - clock;
                var step = elapsed * (gap > 0 ? 1.0 + REJOIN_RATE : 1.0 - REJOIN_RATE);
                if (gap > 0 ? clock + step >= music : clock + step <= music)
                {
                    clock = Math.Max(clock, music);
                    state = State.Following;
                    Anchor(system, music);
                    Resynced = true;
                }
                else
                {
                    clock += step;
                }

                break;
        }

        return clock;
    }

    private void Anchor(double system, double music)
    {
        anchorSystem = system;
        anchorMusic = music;
    }

    private void Settle(double system, double music)
    {
        settleSystem = system;
        settleMusic = music;
    }
}
