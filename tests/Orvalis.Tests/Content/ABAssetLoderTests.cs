/*
 * Checks how ABAssetLoder changes the playing music and the shown jacket while ABStockManager
 * counts the references to their bundles. A request made during a load is remembered, and the task
 * of the first request goes on to serve it and gives back the song it replaces. The tests step the
 * engine by hand until a task ends, and can hold bundle opens back to look at the state in
 * between. The recurring check is Held, which shows whether a change left one reference, too many
 * or none.
 */
using Orvalis.AssetBundleManagement;
using Orvalis.Platform;
using Orvalis.Scenes;

namespace Orvalis.Tests.Content;

public sealed class ABAssetLoderTests : IDisposable
{
    /// <summary>
    /// The constructor places no bundle under this id, so loading it fails. The test that needs a
    /// real song 9 places one itself.
    /// </summary>
    private const int MISSING = 9;

    private readonly TestEngine test = new();
    private readonly BundleFolder folder = new();
    /// <summary>
    /// These three are filled in by the scene callback in the constructor, hence the null! until
    /// then.
    /// </summary>
    private AudioManager audio = null!;
    private AudioSourceLoadManager source = null!;
    private ImageLoadManager jacket = null!;

    public ABAssetLoderTests()
    {
        test.Load("Select", () =>
        {
            audio = RunWideObjects.BuildAudioManager();
            var player = new GameObject("Player");
            player.AddComponent<AudioSource>();
            source = player.AddComponent<AudioSourceLoadManager>();
            var canvas = Ui.Canvas("Canvas", 0);
            jacket = Ui.Panel(canvas.Transform, "Jacket", Color.White).GameObject.AddComponent<ImageLoadManager>();
        });

        // The scene's components start in the frame after it is built.
        test.Step();
        // Songs 3 and 7 get both bundles, enough to change from one song to another.
        foreach (var id in new[] { 3, 7 })
        {
            folder.PlaceMusic(id);
            folder.PlaceImage(id);
        }
    }

    public void Dispose()
    {
        folder.Dispose();
        test.Dispose();
    }

    /// <summary>The bundles held and their counts, as "3:1, 7:1" by song id.</summary>
    private static string Held()
    {
        // Both name prefixes are cut off, so a song whose music and image are both held appears
        // twice, as "3:1, 3:1".
        var held = ABStockManager.bundleReferCount
            .Select(e => (Song: int.Parse(e.Key.Replace("musicid", "").Replace("imageid", "")), e.Value))
            .OrderBy(e => e.Song)
            .Select(e => $"{e.Song}:{e.Value}");
        return held.Any() ? string.Join(", ", held) : "none";
    }

    /// <summary>
    /// The order is loading, stacking, remembered id, id in use, then the held bundles; -1 stands
    /// for no song. The expected strings in the stacking test follow it.
    /// </summary>
    private string Preview() =>
        $"{audio.isMusicLoading} {audio.isMusicStacking} {audio.musicStackId} {audio.musicUsingId} | {Held()}";

    /// <summary>
    /// The default action clears the loading flag. The loader leaves that to the action, and
    /// without it the next request would be remembered instead of started.
    /// </summary>
    private Task Request(int id, Action<AudioClip>? action = null) =>
        ABAssetLoder.GetMusicStack(audio, id, action ?? (_ => audio.isMusicLoading = false), CancellationToken.None);

    /// <summary>Holds every bundle open back until the test lets it go, by file name.</summary>
    private Dictionary<string, TaskCompletionSource> HoldOpens()
    {
        var holds = new Dictionary<string, TaskCompletionSource>();
        // The hook runs before a bundle is opened and the open waits for the task it returns. The
        // entry appears in the dictionary at that moment, so a test can wait for the key to know
        // that the load has got this far.
        ABStockManager.BeforeOpen = path =>
        {
            // Continuations run asynchronously so that SetResult does not carry on with the load
            // inside the test's own call.
            var hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            holds[Path.GetFileName(path)] = hold;
            return hold.Task;
        };
        return holds;
    }

    [Fact]
    public void AStackedPreviewServesTheNewestRequestAndGivesBackTheSongItLoadedFirst()
    {
        // From idle, the player settles on song 3 and, while its music loads, on song 7.
        var moments = new List<string> { Preview() };
        var holds = HoldOpens();
        // The release of song 3 happens inside the loader where the test cannot pause, so its log
        // line is used as the moment to take a snapshot.
        using var atSupersededRelease = new Snapshots(ABAssetLoder.RELEASE_SUPERSEDED_LOG, () => moments.Add(Preview()));
        var received = new List<string>();
        void Action(AudioClip clip)
        {
            moments.Add(Preview());
            received.Add(clip.Name);
            audio.isMusicLoading = false;
            moments.Add(Preview());
        }

        var first = Request(3, Action);
        moments.Add(Preview());
        // This action must not run: the newest song goes to the action of the request that is
        // already loading.
        var second = Request(7, _ => received.Add("the second request's own action"));
        // Read before any further step, to show that a remembered request does not wait for its
        // song.
        var secondDoneAtOnce = second.IsCompletedSuccessfully;
        moments.Add(Preview());
        test.StepUntil(() => holds.ContainsKey("w_musicid3"));
        holds["w_musicid3"].SetResult();
        // Song 3 is now in use and the open of song 7 is held, the point at which both facts can
        // be seen without a race.
        test.StepUntil(() => audio.musicUsingId == 3 && holds.ContainsKey("w_musicid7"));
        moments.Add(Preview());
        holds["w_musicid7"].SetResult();
        test.Finish(first);

        Assert.Equal(
            [
                "False False -1 -1 | none",  // idle
                "True False -1 -1 | none",   // request for 3: its load starts
                "True True 7 -1 | none",     // request for 7: remembered
                "True True 7 3 | 3:1",       // load of 3 finished
                "True True 7 7 | 3:1, 7:1",  // load of 7 finished
                "True False 7 7 | 7:1",      // release of 3 finished; the action is invoked
                "False False 7 7 | 7:1",     // the action cleared the loading flag
            ],
            moments);
        Assert.True(secondDoneAtOnce);
        Assert.Equal(["musicid7"], received);
        Assert.Equal(1, test.Log.Count(LogLevel.Info, ABAssetLoder.REMEMBERED_LOG));
        // The log line shows the state that request 7 found: loading, nothing stacked, and no song
        // remembered or in use.
        Assert.Equal(1, test.Log.Count(LogLevel.Info, string.Format(ABAssetLoder.MUSIC_STACK_LOG, "True", "False", -1, -1, 7)));
    }

    [Fact]
    public void ARequestRememberedWhileARememberedOneLoadsIsServedToo()
    {
        // Song 3 loads, 7 is remembered; while 7 loads, the player settles on 9.
        folder.PlaceMusic(9);
        var holds = HoldOpens();
        var received = new List<string>();
        var first = Request(3, clip =>
        {
            received.Add(clip.Name);
            audio.isMusicLoading = false;
        });
        // The returned task can be dropped, since the first one carries the whole chain.
        Request(7);
        test.StepUntil(() => holds.ContainsKey("w_musicid3"));
        holds["w_musicid3"].SetResult();
        test.StepUntil(() => holds.ContainsKey("w_musicid7"));
        // Song 9 arrives while the open of song 7 is held, so the loader has to look for a
        // remembered request again after serving one.
        Request(9);
        holds["w_musicid7"].SetResult();
        test.StepUntil(() => holds.ContainsKey("w_musicid9"));
        holds["w_musicid9"].SetResult();
        test.Finish(first);

        // Songs 3 and 7 were loaded on the way but were not delivered, and the count below shows
        // that both were given back.
        Assert.Equal(["musicid9"], received);
        Assert.Equal(9, audio.musicUsingId);
        Assert.False(audio.isMusicStacking);
        Assert.Equal("9:1", Held());
    }

    /// <summary>
    /// The rows are a start with no song, a change from 3 to 7, and a request for the song in use.
    /// The last must neither end with a count of 2 nor log a release of the playing song.
    /// </summary>
    [Theory]
    [InlineData(-1, 3, "3:1", false)]
    [InlineData(3, 7, "7:1", true)]
    [InlineData(3, 3, "3:1", false)]
    public void AnIdleRequestLoadsItsSongAndGivesBackTheReferenceOfTheClipItReplaces(int inUse, int requested, string held, bool releaseLogged)
    {
        if (inUse >= 0)
        {
            // The default action clears the loading flag, so the request under test starts from
            // idle.
            test.Finish(Request(inUse));
        }

        AudioClip? received = null;
        var change = Request(requested, clip => received = clip);
        test.Finish(change);

        Assert.Equal($"musicid{requested}", received?.Name);
        // This action does not touch the flag, so it is still set: clearing it is the job of the
        // caller's action.
        Assert.True(audio.isMusicLoading);
        Assert.Equal(requested, audio.musicUsingId);
        Assert.Equal(held, Held());
        Assert.Equal(releaseLogged ? 1 : 0, test.Log.Count(LogLevel.Info, ABAssetLoder.RELEASE_PLAYING_LOG));
    }

    [Fact]
    public void ARememberedRequestForTheSongBeingLoadedEndsWithOneReference()
    {
        var received = new List<string>();
        var first = Request(3, clip => received.Add(clip.Name));
        // The song is the one still loading, so the request is remembered, and serving it must not
        // add a second reference or a second delivery.
        Request(3);
        test.Finish(first);

        Assert.Equal(["musicid3"], received);
        Assert.Equal(1, test.Log.Count(LogLevel.Info, ABAssetLoder.SAME_ID_LOG));
        Assert.Equal("3:1", Held());
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void AFailedLoadLeavesTheChangeIdleSoTheNextRequestLoads(bool onAudioSource, bool whileAnotherLoads)
    {
        // The same steps run against both kinds of target, the audio manager and the audio source
        // component, which keep their own flags.
        Task Change(int id) => onAudioSource
            ? ABAssetLoder.ChangeMusicStack(source, id, 0f, CancellationToken.None)
            : Request(id);
        (bool, bool) Flags() => onAudioSource ? (source.isMusicLoading, source.isMusicStacking) : (audio.isMusicLoading, audio.isMusicStacking);

        Task failing;
        if (whileAnotherLoads)
        {
            // With song 3 loading, the missing song is remembered. Its failure then surfaces in
            // the first task, which is the one kept.
            failing = Change(3);
            Change(MISSING);
        }
        else
        {
            failing = Change(MISSING);
        }

        var error = test.Fault(failing);
        // Read before the next change, which sets the flags again.
        var flagsAfterFailure = Flags();
        test.Finish(Change(7));

        Assert.IsType<KeyNotFoundException>(error);
        Assert.Equal((false, false), flagsAfterFailure);
        Assert.Equal(7, onAudioSource ? source.musicUsingId : audio.musicUsingId);
        // Where song 3 was loaded first, its reference must be gone as well, in spite of the
        // failure between.
        Assert.Equal("7:1", Held());
        if (onAudioSource)
        {
            Assert.Equal("musicid7", source.audioSource.Clip?.Name);
        }
    }

    [Fact]
    public void ChangingAnAudioSourceToItsOwnSongKeepsTheCountAndPlaysFromTheStartTime()
    {
        test.Finish(ABAssetLoder.ChangeMusicStack(source, 3, 0f, CancellationToken.None));
        var held = Held();

        // Asking for the same song with another start time restarts the clip at 0.02 s, and the
        // bundle count stays at 1.
        test.Finish(ABAssetLoder.ChangeMusicStack(source, 3, 0.02f, CancellationToken.None));

        Assert.Equal("3:1", held);
        Assert.Equal("3:1", Held());
        Assert.True(source.audioSource.IsPlaying);
        Assert.Equal(0.02f, source.audioSource.Position, 0.001f);
        // This form takes no action from the caller, so the change clears the loading flag itself.
        Assert.False(source.isMusicLoading);
    }

    [Fact]
    public void AStackedAudioSourceChangePlaysTheNewestRequest()
    {
        var first = ABAssetLoder.ChangeMusicStack(source, 3, 0f, CancellationToken.None);
        var second = ABAssetLoder.ChangeMusicStack(source, 7, 0f, CancellationToken.None);
        test.Finish(first);

        Assert.True(second.IsCompletedSuccessfully);
        Assert.Equal("musicid7", source.audioSource.Clip?.Name);
        Assert.Equal("7:1", Held());
    }

    [Fact]
    public void ChangingAnImageShowsTheNewJacketAndGivesBackTheOldOne()
    {
        test.Finish(ABAssetLoder.ChangeImage(jacket, 3, CancellationToken.None));
        // The old texture is kept here because the component will point at the new one, and its
        // disposal is checked after the change.
        var first = jacket.image.Texture!;
        test.Finish(ABAssetLoder.ChangeImage(jacket, 7, CancellationToken.None));

        Assert.Equal(7, jacket.usingId);
        Assert.Equal(BundleKit.Pixels(4, 4, 7), jacket.image.Texture!.Rgba);
        Assert.True(first.IsDisposed);
        Assert.Equal("7:1", Held());
    }

    /// <summary>
    /// The rows are functions, so the loads start inside the test and not while the data is being
    /// built.
    /// </summary>
    public static TheoryData<Func<Task>> NegativeIds => new()
    {
        () => ABAssetLoder.GetMusic(-1, CancellationToken.None),
        () => ABAssetLoder.GetImage(-1, CancellationToken.None),
        () => ABAssetLoder.GetMusicInfoAsset<MusicAsset, AudioClip>(-1, CancellationToken.None),
    };

    [Theory]
    [MemberData(nameof(NegativeIds))]
    public void ALoadForANegativeIdIsAnIndexErrorBeforeTheCacheIsTouched(Func<Task> load)
    {
        Assert.IsType<IndexOutOfRangeException>(test.Fault(load()));
        // An empty count shows that the id was refused before a reference was taken.
        Assert.Empty(ABStockManager.bundleReferCount);
    }

    /// <summary>
    /// Two rows use the id -1 and the third a song that was not loaded, so there is nothing to give
    /// back.
    /// </summary>
    public static TheoryData<Func<Task>> ReleasesOfNothing => new()
    {
        () => ABAssetLoder.ReleaseMusic(-1, CancellationToken.None),
        () => ABAssetLoder.ReleaseImage(-1, CancellationToken.None),
        () => ABAssetLoder.ReleaseItemMusic(new Orvalis.Data.SelectItemData { itemId = 3 }, CancellationToken.None),
    };

    [Theory]
    [MemberData(nameof(ReleasesOfNothing))]
    public void AReleaseOfNothingHeldCompletesAtOnce(Func<Task> release)
    {
        // No engine step comes between, so the task must be complete on return.
        Assert.True(release().IsCompletedSuccessfully);
    }

    [Fact]
    public void TheSongRecordLoadersTakeAndGiveBackTheSongsBundles()
    {
        var song = new Orvalis.Data.SelectItemData { itemId = 3 };

        var clip = test.Finish(ABAssetLoder.LoadItemMusic(song, CancellationToken.None));
        var picture = test.Finish(ABAssetLoder.LoadItemSprite(song, CancellationToken.None));
        var held = Held();
        test.Finish(ABAssetLoder.ReleaseItemMusic(song, CancellationToken.None));
        test.Finish(ABAssetLoder.ReleaseItemSprite(song, CancellationToken.None));

        Assert.Equal("musicid3", clip.Name);
        Assert.Equal(4, picture.Width);
        // Music and image are separate bundles with a count of 1 each, so the song stands here
        // twice.
        Assert.Equal("3:1, 3:1", held);
        Assert.Equal("none", Held());
    }

    [Fact]
    public void AnAssetKindWithNoNameEndsAsAnInvalidArgumentAfterItsLogLine()
    {
        // SongInfoAsset satisfies the type constraint but has no bundle name, so the failure comes
        // from the naming rules and not from a missing file.
        var error = test.Fault(ABAssetLoder.GetMusicInfoAsset<SongInfoAsset, TextAsset>(3, CancellationToken.None));

        // Classes derived from ArgumentException are accepted too.
        Assert.IsAssignableFrom<ArgumentException>(error);
        Assert.Equal(1, test.Log.Count(LogLevel.Error, Orvalis.Utils.GamePath.UNEXPECTED_KIND_LOG));
        Assert.Empty(ABStockManager.bundleReferCount);
    }

    /// <summary>A kind of asset object the naming rules do not know.</summary>
    private sealed class SongInfoAsset : IReturnMonoAsset<TextAsset>
    {
        public TextAsset GetMonoAsset() => new("info", "");
    }

    /// <summary>Runs an action at the moment a given line is logged.</summary>
    private sealed class Snapshots : ILogSink, IDisposable
    {
        private readonly string line;
        private readonly Action take;

        public Snapshots(string line, Action take)
        {
            this.line = line;
            this.take = take;
            // Registered last, when both fields are set, because Write may be called from here on.
            Debug.AddSink(this);
        }

        public void Write(LogLevel level, string message)
        {
            // The whole message has to match, so the action runs once for each time the line is
            // logged.
            if (message == line)
            {
                take();
            }
        }

        /// <summary>
        /// Without this the sink would go on taking snapshots after the test that made it.
        /// </summary>
        public void Dispose() => Debug.RemoveSink(this);
    }
}
