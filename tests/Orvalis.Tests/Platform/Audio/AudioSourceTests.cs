/*
 * Drives AudioSource and the mixer through an output that moves only when a test calls Render, so
 * time is counted in frames and no test waits. xUnit builds a new instance for each case, which
 * gives it its own output and engine, and Dispose ends that engine. A test makes a source over a
 * constant-level clip, plays it, renders some frames, then reads the source's position or the
 * samples of the last block. At 48000 frames a second, 4800 frames are 0.1 s.
 */
using Orvalis.Platform;
using static Orvalis.Tests.Platform.Audio.AudioTestKit;

namespace Orvalis.Tests.Platform.Audio;

/// <summary>Sources on a manual output: every handed sample frame counts as heard.</summary>
public sealed class AudioSourceTests : IDisposable
{
    private readonly ManualAudioOutput output = new();
    private readonly Engine engine;

    public AudioSourceTests() => engine = new Engine(new ManualClock(), audioOutput: output);

    public void Dispose() => engine.Dispose();

    [Fact]
    public void ThePositionCountsTheSampleFramesHandedToTheOutput()
    {
        var source = Source(SteadyClip(0.5f, 2f));

        source.Play();
        output.Render(4800);
        var afterTenth = source.Position;
        output.Render(24000);

        Assert.Equal(0.1f, afterTenth);
        Assert.Equal(0.6f, source.Position);
    }

    // A slowed or hurried clip keeps its own time: it ends after its length over the rate, and a
    // pause in the middle holds the position in the clip's time.
    [Theory]
    [InlineData(0.5)]
    [InlineData(1.25)]
    public void AClipAtARateRunsItsOwnTimeAtTheRateToItsEnd(double rate)
    {
        var source = Source(SteadyClip(0.5f, 1f));
        source.Rate = rate;
        source.Play();
        output.Render(4800);
        var afterTenth = source.Position;
        source.Pause();
        output.Render(4800);
        source.Play();
        // The clip time left, 1 - 0.1 * rate, takes that long divided by the rate to hear: 1.9 s
        // or 91200 frames at 0.5, and 0.7 s or 33600 frames at 1.25. Stopping two hops short must
        // find the source still playing; the four hops after that carry it past the end.
        output.Render((int)(48000 * (1 - 0.1 * rate) / rate) - 2 * TimeStretch.HOP_FRAMES);
        var nearTheEnd = source.IsPlaying;
        output.Render(4 * TimeStretch.HOP_FRAMES);

        Assert.Equal(0.1 * rate, afterTenth, 1e-5);
        Assert.True(nearTheEnd);
        Assert.False(source.IsPlaying);
        Assert.Equal(1f, source.Position);
    }

    [Fact]
    public void ALoopingClipAndOneShotsPlayAsRecordedWhateverTheRate()
    {
        var music = Source(SteadyClip(0.5f, 1f));
        music.Loop = true;
        music.Rate = 0.5;
        music.Play();
        output.Render(4800);

        // Were the rate applied to a looping clip, 0.1 s of output would move the position by only
        // 0.05.
        Assert.Equal(0.1f, music.Position);
        Assert.All(output.LastBlock.ToArray(), sample => Assert.Equal(0.5f, sample, 1e-6f));
    }

    [Fact]
    public void SilenceWithoutSamplesRunsItsLengthAddingNothingToTheMix()
    {
        var silence = Source(AudioClip.Silence("silence", 3600f));
        var tone = Source(SteadyClip(0.25f, 1f));

        silence.Play();
        tone.Play();
        output.Render(4800);

        Assert.Equal(0.1f, silence.Position);
        Assert.Equal(3600f, silence.Clip!.Length);
        // The tone's own level, unchanged, shows that the silent source adds nothing while its
        // position still advances.
        Assert.All(output.LastBlock.ToArray(), sample => Assert.Equal(0.25f, sample, 1e-6f));
    }

    [Fact]
    public void PauseHoldsThePositionAndPlayGoesOnFromThere()
    {
        var source = Source(SteadyClip(0.5f, 2f));
        source.Play();
        output.Render(9600);

        source.Pause();
        // A whole second is rendered during the pause, so a position that kept running would read
        // 1.2 instead of 0.2.
        output.Render(48000);
        var whilePaused = source.Position;
        var playingWhilePaused = source.IsPlaying;
        source.Play();
        output.Render(4800);

        Assert.Equal(0.2f, whilePaused);
        Assert.False(playingWhilePaused);
        Assert.Equal(0.3f, source.Position, 1e-6f);
    }

    [Fact]
    public void SeekingMovesThePlayingPositionAtOnceAndIsClampedToTheClip()
    {
        var source = Source(SteadyClip(0.5f, 2f));
        source.Play();
        output.Render(4800);

        source.Position = 1.5f;
        var afterSeek = source.Position;
        output.Render(4800);
        var afterMore = source.Position;
        // Nine seconds lies beyond the two-second clip, so the position reads back as the clip's
        // length.
        source.Position = 9f;

        Assert.Equal(1.5f, afterSeek);
        Assert.Equal(1.6f, afterMore, 1e-6f);
        Assert.Equal(2f, source.Position);
    }

    [Fact]
    public void ALoopingClipWrapsAndAnotherStopsAtItsEnd()
    {
        var looping = Source(SteadyClip(0.5f, 1f));
        looping.Loop = true;
        var once = Source(SteadyClip(0.5f, 1f));

        looping.Play();
        once.Play();
        // 60000 frames are 1.25 s: the looping source is a quarter second into its second lap,
        // while the other stays at its end.
        output.Render(60000);

        Assert.Equal(0.25f, looping.Position, 1e-6f);
        Assert.True(looping.IsPlaying);
        Assert.Equal(1f, once.Position);
        Assert.False(once.IsPlaying);
    }

    [Fact]
    public void StopRewindsAndPlayAfterTheEndStartsAgain()
    {
        var source = Source(SteadyClip(0.5f, 0.1f));
        source.Play();
        // Twice the clip's 4800 frames, so the source has ended before Play is called again. A
        // replay from the start then reaches 0.05 after 2400 frames.
        output.Render(9600);

        source.Play();
        output.Render(2400);
        var replayed = source.Position;
        source.Stop();

        Assert.Equal(0.05f, replayed, 1e-6f);
        Assert.Equal(0f, source.Position);
        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// A gain is 10^(dB / 20), so -6 dB gives 0.501187 and two such groups in a row give 0.251189.
    /// At -80 dB the expected gain is a true zero, not 0.0001: the tolerance of 1e-5 tells the two
    /// apart, since 0.5 * 0.0001 is 0.00005.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(-6f, 0f, 0.501187f)]
    [InlineData(-6f, -6f, 0.251189f)]
    [InlineData(0f, -80f, 0f)]
    [InlineData(-80f, 0f, 0f)]
    public void GroupGainsInDecibelsMultiplyDownFromTheMaster(float master, float music, float expectedGain)
    {
        var mixer = engine.Audio.Mixer;
        mixer.SetFloat(AudioMixer.MASTER_GROUP, master);
        mixer.SetFloat(AudioMixer.MUSIC_GROUP, music);
        var source = Source(SteadyClip(0.5f, 1f), mixer.Music);

        source.Play();
        output.Render(480);

        Assert.Equal(0.5f * expectedGain, output.LastBlock[^1], 1e-5f);
    }

    [Fact]
    public void OnlyTheThreeExposedParametersExist()
    {
        var mixer = engine.Audio.Mixer;

        Assert.True(mixer.SetFloat("SE", -10f));
        Assert.True(mixer.GetFloat("SE", out var se));
        Assert.Equal(-10f, se);
        // An unknown parameter is reported by the return value, not by an exception.
        Assert.False(mixer.SetFloat("Voice", -10f));
    }

    [Fact]
    public void OneShotsOverlapEachOtherAndTheClip()
    {
        var source = Source(SteadyClip(0.25f, 1f));
        // The shot lasts 480 frames. The first render covers half of it, so both shots and the
        // clip add up to 3 * 0.25; the second runs 240 frames past its end, so the last sample
        // holds the clip alone.
        var shot = SteadyClip(0.25f, 0.01f, "shot");

        source.Play();
        source.PlayOneShot(shot);
        source.PlayOneShot(shot);
        output.Render(240);
        var together = output.LastBlock[0];
        output.Render(480);
        var afterShots = output.LastBlock[^1];

        Assert.Equal(0.75f, together, 1e-6f);
        Assert.Equal(0.25f, afterShots, 1e-6f);
    }

    [Fact]
    public void AVolumeChangeRampsOverOneBlockInsteadOfClicking()
    {
        var source = Source(SteadyClip(1f, 1f));
        source.Play();
        // This block is heard at full volume, so the ramp in the next one has a level of 1 to
        // start from.
        output.Render(480);

        source.Volume = 0f;
        output.Render(480);
        var block = output.LastBlock.ToArray();

        Assert.True(block[0] > 0.9f);
        Assert.Equal(0f, block[^1], 0.01f);
        // Chunk(2) splits the interleaved block into left and right pairs, and the zip sets each
        // frame beside the next. The left channel must never rise on its way down.
        Assert.All(block.Chunk(2).Zip(block.Chunk(2).Skip(1)), pair => Assert.True(pair.Second[0] <= pair.First[0]));
    }
}
