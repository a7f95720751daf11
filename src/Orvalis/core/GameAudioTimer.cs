using System.Globalization;
using Orvalis.Platform;

namespace Orvalis.InGame;

/// <summary>
/// The one clock of a play. Through the lead-in it runs on the frame clock; from the frame
/// the music starts it is the music's playback position, so notes stay with what the player
/// hears; the player's timing offset is added last. Once the music has played to its end the
/// clock goes on with the frame clock from where the music stopped, so a chart that outlasts
/// its music still reaches its end.
/// At a practice rate the clock runs in the song's time, slower or faster than the frame clock,
/// and what is measured in real time (the player's offset, the devices' latencies) is turned into
/// song time by the rate.
/// </summary>
public sealed class GameAudioTimer
{
    public float gosa;
    public float tm1;
    public float c_time;
    public float gosaTime;
    public float tm1_real;
    public bool isBGMStart;
    public bool isOpenMenu;

    // When the clock last stepped, in engine seconds.
    private double advancedAt;

    /// <summary>When the clock last stepped, in engine seconds.</summary>
    public double AdvancedAt => advancedAt;

    private readonly ClockWatch watch = new();
    private readonly List<int> clockJumps = new();

    // The music was paused or moved on purpose since the last reading: the watch starts afresh.
    private bool isMusicMoved = true;

    // The development keys moved the music since the last step: the time between is not played through.
    private bool isSeeked;

    // Where the last step started; none (-∞) before the first.
    private float stepFrom = float.NegativeInfinity;

    private float visualLatency;
    private float audioLatency;

    // Set for good once the music is over: whatever the music source does afterwards (a resume
    // that replays it, a seek), the play's time only goes forward.
    private bool isMusicEnded;

    /// <summary>The music has played to its end; the clock goes on with the frame clock.</summary>
    public bool IsMusicEnded => isMusicEnded;

    private readonly IPlayAudio audio;
    private readonly IClock frameClock;

    /// <param name="audio">The music the clock follows once it plays.</param>
    /// <param name="frameClock">The frame clock the lead-in runs on and the music's position is smoothed by.</param>
    /// <param name="gosaOffsetMilliseconds">The player's timing offset setting.</param>
    /// <param name="audioLatencyMilliseconds">How late the output device's sound reaches the player: the clock is moved back by it.</param>
    /// <param name="visualLatencyMilliseconds">How late the screen shows a frame: what moves with the music is drawn this much ahead.</param>
    /// <param name="rate">Song seconds per real second: 1 as recorded, less to practise slower.</param>
    public GameAudioTimer(FumenData fumen, IPlayAudio audio, IClock frameClock, float gosaOffsetMilliseconds, float audioLatencyMilliseconds = 0f, float visualLatencyMilliseconds = 0f, float rate = 1f)
    {
        if (!(rate > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(rate), rate, "A play's rate is above 0.");
        }

        Rate = rate;
        this.audio = audio;
        this.frameClock = frameClock;
        visualLatency = visualLatencyMilliseconds * 0.001f;
        audioLatency = audioLatencyMilliseconds * 0.001f;
        isBGMStart = false;
        isOpenMenu = false;
        tm1 = fumen.MeasureCount > 0 ? fumen.StartTime : FumenAnalyzer.LeadInStart(0f, fumen.Offset);
        gosa = gosaOffsetMilliseconds * 0.001f;
    }

    public float AudioOffsettedTime => gosaTime;

    /// <summary>Song seconds per real second.</summary>
    public float Rate { get; }

    /// <summary>A span of real time (what the hands feel) in the song's time.</summary>
    public float SongSeconds(float realSeconds) => realSeconds * Rate;

    /// <summary>A span of the song's time in real time.</summary>
    public float RealSeconds(float songSeconds) => songSeconds / Rate;

    /// <summary>The sound the play is heard through.</summary>
    public IPlayAudio Audio => audio;

    /// <summary>
    /// Where the clock's last step started: the play's time the step before, so what came due after
    /// it and by now came due in the last step. Now itself after the first step, a step with the
    /// menu open and a step across a move of the music on purpose, whose time was not played through.
    /// </summary>
    public float StepFrom => stepFrom;

    /// <summary>"clock jump {0} ms; resynced": {0} how far the music moved off the system clock, in whole milliseconds.</summary>
    public const string CLOCK_JUMP_LOG = "clock jump {0} ms; resynced";

    /// <summary>The stalls and jumps of the music this play rejoined, in milliseconds, in the order they came.</summary>
    public IReadOnlyList<int> ClockJumps => clockJumps;

    /// <summary>The output device's sound latency the clock is moved back by, in milliseconds.</summary>
    public float AudioLatencyMilliseconds => audioLatency * 1000f;

    /// <summary>The latencies of another output device, for the sound moved there; the clock takes them at its next step.</summary>
    public void SetLatencies(float audioLatencyMilliseconds, float visualLatencyMilliseconds)
    {
        audioLatency = audioLatencyMilliseconds * 0.001f;
        visualLatency = visualLatencyMilliseconds * 0.001f;
    }

    /// <summary>
    /// The clock that what is drawn moving with the music follows (notes appearing, the frames'
    /// travel): the play's clock ahead by the screen's latency. Judgement never reads it.
    /// </summary>
    public float VisualTime => gosaTime + visualLatency * Rate;

    public void MusicGameStart()
    {
        tm1_real = (float)frameClock.Seconds;
        c_time = tm1;
        advancedAt = frameClock.Seconds;

        // A section counted in from a measure inside the song: the music plays from there at once.
        if (c_time >= 0f)
        {
            MusicStart();
            audio.PlusBGMtime(c_time - audio.BGMtime);
            isMusicMoved = true;
        }
    }

    public void MusicStart()
    {
        isBGMStart = true;
        audio.BGMRate = Rate;
        audio.PlayBGMnoloop();
    }

    /// <summary>The frame's step of the clock: the development keys, then <see cref="Advance"/>.</summary>
    public void MusicUpdate()
    {
        if (Application.IsDevelopmentMode)
        {
            DevelopmentKeys();
        }

        Advance();
    }

    /// <summary>The clock's step to now; input steps between frames run it alone, many times a frame.</summary>
    public void Advance()
    {
        // Time with the menu open is not the play's: it is counted here and dropped below.
        var now = frameClock.Seconds;
        var elapsed = (float)(now - advancedAt);
        advancedAt = now;
        if (isOpenMenu)
        {
            isMusicMoved = true;
            stepFrom = gosaTime;
            return;
        }

        var before = gosaTime;

        if (c_time < 0f)
        {
            // Written so that at the song's own rate every rounding is the one it always was.
            c_time = (tm1 - tm1_real * Rate) + (float)now * Rate;
            if (c_time >= 0f)
            {
                MusicStart();
            }
        }

        if (c_time >= 0f)
        {
            if (isMusicEnded)
            {
                c_time += elapsed * Rate;
            }
            else
            {
                var music = audio.BGMtime;
                // Music stopped on purpose stands still as it should: only a playing one can stall.
                if (isMusicMoved || !audio.IsBGMPlaying)
                {
                    isMusicMoved = false;
                    watch.Reset();
                }

                // The watch compares the music with the frame clock at the music's own pace.
                c_time = (float)watch.Read(now * Rate, music);
                if (watch.Resynced)
                {
                    clockJumps.Add(watch.LastJumpMilliseconds);
                    Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, CLOCK_JUMP_LOG, watch.LastJumpMilliseconds));
                }

                isMusicEnded = HasMusicEnded(audio.BGMClip, music);
            }
        }

        gosaTime = c_time + gosa * Rate - audioLatency * Rate;
        stepFrom = float.IsNegativeInfinity(stepFrom) || isSeeked ? gosaTime : before;
        isSeeked = false;
    }

    /// <summary>
    /// One step of the play's time to <paramref name="playTime"/> without the music: a stretch of a
    /// replay is run through so, and <see cref="RejoinMusic"/> puts the music where it ends.
    /// </summary>
    public void StepWithoutMusic(float playTime)
    {
        stepFrom = gosaTime;
        gosaTime = playTime;
        c_time = playTime - gosa * Rate + audioLatency * Rate;
    }

    /// <summary>After steps without the music: the music and the lead-in go on from the play's time now.</summary>
    public void RejoinMusic()
    {
        var now = frameClock.Seconds;
        advancedAt = now;
        if (c_time < 0f)
        {
            // Still counting in: the count-in runs on from here on the frame clock.
            tm1_real = (float)(now + tm1 / Rate - c_time / Rate);
            return;
        }

        if (!isBGMStart)
        {
            MusicStart();
        }

        if (!isMusicEnded)
        {
            audio.PlusBGMtime(c_time - audio.BGMtime);
        }

        isMusicMoved = true;
        isSeeked = true;
    }

    /// <summary>The music stands at the end of its clip, or there is no clip to play.</summary>
    private static bool HasMusicEnded(AudioClip? music, float position)
    {
        if (music is null)
        {
            return true;
        }

        // The position and the length round the same frame count differently; half a frame settles it.
        return position >= music.Length - (0.5f / AudioSystem.OUTPUT_RATE);
    }

    /// <summary>The development mode's keys that move the music: arrows seek, space pauses.</summary>
    public void DevelopmentKeys()
    {
        if (Input.GetKeyUp(KeyCode.RightArrow))
        {
            Seek(2f);
        }
        else if (Input.GetKeyUp(KeyCode.LeftArrow))
        {
            Seek(-2f);
        }
        else if (Input.GetKeyUp(KeyCode.UpArrow))
        {
            Seek(10f);
        }
        else if (Input.GetKeyUp(KeyCode.DownArrow))
        {
            Seek(-10f);
        }

        if (Input.GetKeyDown(KeyCode.Space))
        {
            isMusicMoved = true;
            audio.SwitchPouseUnpouseBGM();
        }
    }

    private void Seek(float seconds)
    {
        isMusicMoved = true;
        isSeeked = true;
        audio.PlusBGMtime(seconds);
    }
}
