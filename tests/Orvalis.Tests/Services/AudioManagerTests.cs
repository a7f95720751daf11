/*
 * Runs the audio manager in a real engine whose clock and sound output are moved by hand, so
 * playback positions can be checked against exact times. The constructor loads a scene holding the
 * manager and runs one frame before taking the instance. Tests then call the manager, let time
 * pass through Listen, and read its sources, its times or the captured log. Values read before the
 * next Listen show the immediate effect of a call.
 */
using Orvalis.Platform;
using Orvalis.Scenes;
using static Orvalis.Tests.Platform.Audio.AudioTestKit;

namespace Orvalis.Tests.Services;

public sealed class AudioManagerTests : IDisposable
{
    private readonly ManualAudioOutput output = new();
    private readonly ManualClock clock = new();
    private readonly Engine engine;
    private readonly CaptureLogSink log = new();
    private readonly AudioManager audio;
    private readonly AudioClip song = SteadyClip(0.5f, 30f, "song");

    public AudioManagerTests()
    {
        engine = new Engine(clock, audioOutput: output);
        engine.RegisterScene("Title", () => RunWideObjects.BuildAudioManager());
        SceneManager.LoadScene("Title");
        Frame();
        audio = AudioManager.Instance;
    }

    public void Dispose()
    {
        engine.Dispose();
        log.Dispose();
    }

    // One frame of 1/60 s with the output keeping pace, as on a device.
    private void Frame(int count = 1)
    {
        // The clock moves first and the output renders up to that same time, so the engine's step
        // sees music and clock in agreement.
        for (var i = 0; i < count; i++)
        {
            clock.Advance(1.0 / 60.0);
            output.RenderUntil(clock.Seconds);
            engine.Step();
        }
    }

    /// <summary>
    /// Whole frames only, rounded to the nearest: 0.25 s is 15 frames.
    /// </summary>
    private void Listen(double seconds) => Frame((int)Math.Round(seconds * 60));

    [Fact]
    public void AudioStartReadiesTheSongAndTheHoldLoopWithoutPlaying()
    {
        audio.AudioStart(song);

        Assert.Same(song, audio.BGM_game);
        Assert.Same(song, audio.BGMso.Clip);
        Assert.Same(audio.SE_holding, audio.SEHOLDso.Clip);
        Assert.Equal(0f, audio.BGMtime);
        Assert.False(audio.BGMso.IsPlaying);
    }

    [Fact]
    public void ASecondPauseChangesNothingAndTheResumeGoesOnFromTheFirst()
    {
        audio.AudioStart(song);
        audio.PlayBGMnoloop();
        Listen(1);

        audio.TryPouseBGM();
        var first = audio.pouseTime;
        Listen(0.5);
        audio.TryPouseBGM();
        audio.TryUnpouseBGM();
        // Read before another frame passes, so it must equal the stored pause time exactly.
        var resumedAt = audio.BGMtime;

        Assert.Equal(1f, first, 1e-4f);
        Assert.Equal(first, audio.pouseTime);
        Assert.Equal(first, resumedAt);
        Assert.True(audio.BGMso.IsPlaying);
        Assert.Equal(1, log.Count(LogLevel.Info, AudioManager.RESUME_LOG));
    }

    [Fact]
    public void AResumeWithoutAPauseStartsAtZeroAndAResumeWhilePlayingIsIgnored()
    {
        audio.AudioStart(song);
        // A position other than zero, so that starting at zero can only come from the resume.
        audio.BGMso.Position = 5f;

        audio.TryUnpouseBGM();
        var resumedAt = audio.BGMtime;
        Listen(0.5);
        // Had this call acted, the music would have jumped back to zero and logged a second
        // resume.
        audio.TryUnpouseBGM();

        Assert.Equal(0f, resumedAt);
        Assert.Equal(0.5f, audio.BGMtime, 1e-3f);
        Assert.Equal(1, log.Count(LogLevel.Info, AudioManager.RESUME_LOG));
    }

    [Fact]
    public void SwitchingPausesWhatPlaysAndResumesWhatIsPaused()
    {
        audio.AudioStart(song);
        audio.PlayBGMnoloop();
        Listen(2);

        audio.SwitchPouseUnpouseBGM();
        var paused = !audio.BGMso.IsPlaying;
        Listen(1);
        audio.SwitchPouseUnpouseBGM();
        Listen(1);

        Assert.True(paused);
        // Two seconds before the pause plus one after it; the paused second does not count.
        Assert.Equal(3f, audio.BGMtime, 1e-3f);
    }

    [Fact]
    public void ASelectionPreviewStartsAtItsDemoPointAndLoops()
    {
        var preview = SteadyClip(0.5f, 14f, "preview");

        audio.PlayBGMOnSelect(preview, 12.5f);
        var start = audio.BGMtime;
        Listen(2);

        Assert.Equal(12.5f, start);
        Assert.True(audio.BGMso.Loop);
        // From 12.5 s, two seconds of play reach 14.5 s, which wraps in the 14 s clip to 0.5 s.
        Assert.Equal(0.5f, audio.BGMtime, 1e-3f);
        Assert.True(audio.BGMso.IsPlaying);
    }

    [Fact]
    public void AFadeEndsByStoppingAndRewindingEvenMusicStartedDuringIt()
    {
        audio.PlayBGMOnSelect(song, 0f);
        Listen(1);

        audio.FadeOutBGM(0.5f);
        Listen(0.25);
        var halfway = audio.BGMso.Volume;
        // New music begins 0.25 s into the 0.5 s fade. The next half second passes the fade's end,
        // which stops this clip too and puts the volume back to 1 for whatever plays next.
        audio.PlayBGMOnSelect(SteadyClip(0.5f, 20f, "next"), 3f);
        Listen(0.5);

        Assert.InRange(halfway, 0.4f, 0.6f);
        Assert.False(audio.BGMso.IsPlaying);
        Assert.Equal(0f, audio.BGMtime);
        Assert.Equal(1f, audio.BGMso.Volume);
    }

    [Fact]
    public void TheHoldLoopStartsFromItsBeginningAndStopsRewound()
    {
        audio.AudioStart(song);
        // Moved off zero so that the check on startedAt proves a rewind.
        audio.SEHOLDso.Position = 0.1f;

        audio.PlayHold();
        var startedAt = audio.SEHOLDso.Position;
        Listen(1);
        var stillHolding = audio.SEHOLDso.IsPlaying;
        audio.StopHold();

        Assert.Equal(0f, startedAt);
        Assert.True(stillHolding);
        Assert.False(audio.SEHOLDso.IsPlaying);
        Assert.Equal(0f, audio.SEHOLDso.Position);
    }

    [Fact]
    public void EffectsOverlapOnTheEffectSource()
    {
        audio.ShotSE(audio.SE_tap);
        audio.ShotSE(audio.SE_frick);
        // Renders straight from the output, with no engine frame in between.
        output.Render(48);

        Assert.NotEqual(0f, output.LastBlock[^1]);
        // Effects sound without the source itself counting as playing, so IsPlaying cannot tell
        // whether one is being heard.
        Assert.False(audio.SEMAINso.IsPlaying);
    }

    [Fact]
    public void ARandomEffectIsNeverTheMissedFlickNorTheHoldLoop()
    {
        // The fixed seed makes the draws repeatable. The source is static and shared with other
        // code, so the finally block restores it even when an assertion fails.
        Rand.Source = new System.Random(7);
        try
        {
            var drawn = Enumerable.Range(0, 500).Select(_ => audio.ShotRandomSE()).ToHashSet();

            // Nine effect clips less the two excluded ones; 500 draws are ample for each of the
            // seven to turn up.
            Assert.Equal(7, drawn.Count);
            Assert.DoesNotContain(audio.SE_frickmiss, drawn);
            Assert.DoesNotContain(audio.SE_holding, drawn);
        }
        finally
        {
            Rand.Source = System.Random.Shared;
        }
    }

    [Fact]
    public void EveryClipOfTheManagerHasARealSoundBeforeContentArrives()
    {
        AudioClip?[] clips = [audio.SE_tap, audio.SE_tapmiss, audio.SE_frick, audio.SE_frickmiss, audio.SE_holding, audio.SE_holdfail,
            audio.SE_holdend, audio.BGM_selectAge, audio.BGM_grade, audio.SE_decide, audio.SE_gameStart];

        Assert.All(clips, clip => Assert.True(clip is { Frames: > 0 }));
        // No two fields may share a clip, or a test comparing clips could not tell them apart.
        Assert.Equal(11, clips.Distinct().Count());
    }
}
