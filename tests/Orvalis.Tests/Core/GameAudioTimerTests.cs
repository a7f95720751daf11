/*
 * Drives the song clock through a play on a headless engine and checks where its time comes from:
 * the frame clock in the six-second lead-in, the music while it plays, and the frame clock again
 * once the music has ended. Each test calls Start first, which builds the rig and starts music and
 * clock, then Frame, which steps the engine before updating the timer. At normal rate 360 frames
 * of 1/60 s bring the clock to song time 0, and the frame counts below build on that.
 */
using Orvalis.InGame;
using Orvalis.Platform;

namespace Orvalis.Tests.Core;

public sealed class GameAudioTimerTests : IDisposable
{
    /// <summary>
    /// Set by Start, not by a constructor, since each test picks its own chart, offset and rate.
    /// Frame and Dispose need it, so Start must come first.
    /// </summary>
    private GameplayRig rig = null!;

    public void Dispose()
    {
        // The flag is static and would otherwise stay on for later tests.
        Application.IsDevelopmentMode = false;
        rig.Dispose();
    }

    // The song's music on the music source, the clock started: what the game scene does before its first step.
    private GameAudioTimer Start(float gosaOffsetMs = 0f, string chart = "1,", int musicSeconds = 30, float rate = 1f)
    {
        rig = new GameplayRig(chart, bpm: 120f, gosaOffsetMs: gosaOffsetMs, rate: rate);
        // A silent mono clip: one sample per output tick, so the array length sets how many
        // seconds the music lasts.
        rig.Audio.AudioStart(AudioClip.Create("song", new float[AudioSystem.OUTPUT_RATE * musicSeconds], 1, AudioSystem.OUTPUT_RATE));
        rig.Timer.MusicGameStart();
        return rig.Timer;
    }

    private void Frame(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            rig.Test.Step();
            rig.Timer.MusicUpdate();
        }
    }

    [Fact]
    public void TheLeadInRunsOnTheFrameClockAndTheMusicTakesOverTheStepItStarts()
    {
        var timer = Start();
        var startValue = timer.c_time;

        // One frame short of the lead-in: -6 + 359/60 is -1/60. The next frame must land on 0
        // exactly and start the music.
        Frame(359);
        var justBefore = timer.c_time;
        var playingBefore = timer.isBGMStart;
        Frame();
        var atStart = timer.c_time;
        Frame(60);

        Assert.Equal(-6f, timer.tm1);
        Assert.Equal(-6f, startValue);
        Assert.Equal(-1f / 60f, justBefore, 1e-4f);
        Assert.False(playingBefore);
        Assert.True(timer.isBGMStart);
        Assert.Equal(0f, atStart);
        Assert.True(rig.Audio.BGMso.IsPlaying);
        Assert.Equal(rig.Audio.BGMtime, timer.c_time);
        Assert.Equal(1f, timer.AudioOffsettedTime, 1e-3f);
    }

    // Practising at half speed: the lead-in's six song seconds take twelve, the music plays at half
    // speed and the clock follows it, and the player's offset, real time, is half as much song time.
    [Fact]
    public void AtARateTheClockRunsInTheSongsTimeAndTheOffsetIsRealTime()
    {
        var timer = Start(gosaOffsetMs: 50f, rate: 0.5f);

        // Six song seconds at half speed take 12 real seconds, 720 frames, so this stops one
        // short. The 120 frames after the start are 2 real seconds and 1 second of music, and the
        // 50 ms offset becomes 0.025 s of song time.
        Frame(719);
        var playingBefore = timer.isBGMStart;
        Frame();
        var playingAtStart = timer.isBGMStart;
        Frame(120);

        Assert.False(playingBefore);
        Assert.True(playingAtStart);
        Assert.Equal(0.5, rig.Audio.BGMRate);
        Assert.Equal(1f, rig.Audio.BGMtime, 1e-3f);
        Assert.Equal(rig.Audio.BGMtime + 0.025f, timer.gosaTime, 1e-4f);
    }

    [Fact]
    public void TheTimingOffsetIsAddedDuringTheLeadInAndToThePlaybackPosition()
    {
        var timer = Start(gosaOffsetMs: 50f);

        // The first reading is a second into the lead-in, the second, at frame 420, a second into
        // the music, so both sources of time are covered.
        Frame(60);
        var leadIn = (timer.c_time, timer.gosaTime);
        Frame(360);

        Assert.Equal(leadIn.c_time + 0.05f, leadIn.gosaTime, 1e-6f);
        Assert.Equal(rig.Audio.BGMtime + 0.05f, timer.gosaTime, 1e-6f);
    }

    [Fact]
    public void WhileTheMenuIsOpenTheClockStandsStill()
    {
        var timer = Start();
        Frame(400);

        // Only the flag is set and the music is not told to pause, so the flag alone has to hold
        // the clock.
        timer.isOpenMenu = true;
        var held = timer.gosaTime;
        Frame(120);

        Assert.Equal(held, timer.gosaTime);
    }

    [Fact]
    public void WhenTheMusicEndsBeforeTheChartTheClockGoesOnSmoothlyWithTheFrameClock()
    {
        //  t:   -6 lead-in   0 music   1 music over   3
        var timer = Start(chart: "1,\n1,", musicSeconds: 1);
        // From here the 180 frames span one second with music and two without. Each step is
        // checked, so a jump or a stall at the handover near frame 60 fails the test even if the
        // final time is right.
        Frame(360);
        var steps = new List<float>();
        for (var frame = 0; frame < 180; frame++)
        {
            var before = timer.AudioOffsettedTime;
            Frame();
            steps.Add(timer.AudioOffsettedTime - before);
        }

        Assert.Equal(3f, timer.AudioOffsettedTime, 1e-3f);
        Assert.All(steps, step => Assert.Equal(1f / 60f, step, 1e-4f));
    }

    [Fact]
    public void AfterTheMusicHasEndedTheMenuStillHoldsTheClockAndAResumeDoesNotTakeItBack()
    {
        var timer = Start(chart: "1,\n1,", musicSeconds: 1);
        // Ends 1.5 s into the song, half a second after the one-second clip is over, so the clock
        // already runs on frames when the menu opens.
        Frame(360 + 90);

        // What the game scene does when the menu opens and closes.
        timer.isOpenMenu = true;
        rig.Audio.TryPouseBGM();
        var held = timer.gosaTime;
        Frame(120);
        var whileOpen = timer.gosaTime;
        timer.isOpenMenu = false;
        rig.Audio.TryUnpouseBGM();
        Frame();

        Assert.Equal(held, whileOpen);
        // One frame after the resume, the clock is one frame further. Falling back to the position
        // of the ended music would show as a step of about half a second.
        Assert.Equal(held + 1f / 60f, timer.gosaTime, 1e-4f);
    }

    [Theory]
    [InlineData(new[] { KeyCode.RightArrow }, 2f)]
    [InlineData(new[] { KeyCode.LeftArrow }, -2f)]
    [InlineData(new[] { KeyCode.UpArrow }, 10f)]
    [InlineData(new[] { KeyCode.DownArrow }, -10f)]
    [InlineData(new[] { KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.UpArrow }, -2f)]
    public void InDevelopmentModeReleasedArrowsMoveTheMusicOnceInTheirOrder(KeyCode[] keys, float expectedMove)
    {
        var timer = Start();
        Application.IsDevelopmentMode = true;
        // Twelve seconds into a 30-second clip leaves room both ways: the last case goes back 10
        // and 2 seconds, stays just above 0, then goes forward 10, a net -2.
        Frame(360 + 12 * 60);
        foreach (var key in keys)
        {
            rig.Test.Input.KeyDown(key);
        }

        Frame();
        // Read after the frame that saw the keys go down, so the move measured below comes from
        // the release alone. The extra 1/60 is the normal advance of that frame.
        var before = timer.gosaTime;
        foreach (var key in keys)
        {
            rig.Test.Input.KeyUp(key);
        }

        Frame();

        Assert.Equal(before + expectedMove + 1f / 60f, timer.gosaTime, 2e-3f);
    }

    [Fact]
    public void ThePauseKeyLeavesTheMenuFlagAloneAndTheClockFollowsThePausedMusic()
    {
        var timer = Start();
        Application.IsDevelopmentMode = true;
        Frame(420);

        rig.Test.Input.KeyTap(KeyCode.Space);
        Frame();
        var paused = timer.gosaTime;
        Frame(60);

        Assert.False(timer.isOpenMenu);
        Assert.False(rig.Audio.BGMso.IsPlaying);
        // A paused source is not playing, just like an ended one, yet here the clock must not go
        // on with the frame clock.
        Assert.Equal(paused, timer.gosaTime);
    }

    [Fact]
    public void DevelopmentKeysDoNothingInAPlayersGame()
    {
        var timer = Start();
        Frame(420);
        rig.Test.Input.KeyDown(KeyCode.RightArrow);
        Frame();
        var before = timer.gosaTime;

        rig.Test.Input.KeyUp(KeyCode.RightArrow);
        Frame();

        // The same release that moves the music by 2 s in development mode leaves just one frame
        // of ordinary progress.
        Assert.Equal(before + 1f / 60f, timer.gosaTime, 1e-3f);
    }
}
