using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Orvalis.Platform;
using Raylib_cs;
using Debug = Orvalis.Platform.Debug;

namespace Orvalis.Desktop;

/// <summary>
/// The sound card, through a Raylib audio stream that calls back for each block. The device's
/// own thread runs the mixer, so blocks arrive on time however busy the frame loop is.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    /// <summary>
    /// Frames per stream buffer, about 10 ms at 48 kHz. A stream fed by callback does not play
    /// from this buffer: the device asks for blocks at its own period (under Pulse two blocks
    /// about every 19 ms, or one every 7.5 ms with PULSE_LATENCY_MSEC=10), so all this does is
    /// keep Raylib's unused buffer small.
    /// </summary>
    public const int STREAM_BUFFER_FRAMES = 512;

    /// <summary>The device name where the system cannot tell which device plays.</summary>
    public const string DEFAULT_DEVICE_NAME = "default output";

    // Pulse's default stream latency has the device ask for two blocks at once every 15 to 19 ms,
    // and the music position leads what is heard by as much, unevenly; 10 ms gives one block
    // every 7.5 ms. A value the player set is theirs.
    private const string PULSE_LATENCY_VARIABLE = "PULSE_LATENCY_MSEC";
    private const string PULSE_LATENCY_MSEC = "10";

    // Calls for blocks closer together than this are one request of the device, split up by Raylib.
    private static readonly long BurstGapTicks = Stopwatch.Frequency / 1000;

    // The latency is the median request over this many of the latest ones.
    private const int LATENCY_REQUESTS = 63;

    // Every this many watchdog rounds (about 2 s) the default sink is asked for again.
    private const int DEVICE_NAME_ROUNDS = 40;

    // Blocks are asked for every 7.5 to 20 ms; this much silence means the device has stopped.
    private static readonly long StallTicks = Stopwatch.Frequency * 300 / 1000;

    // The first block may come late while the sound server sets the stream up, but not this late.
    private static readonly long FirstBlockTicks = Stopwatch.Frequency;

    private const int WATCHDOG_PERIOD_MS = 50;
    private const int INTERVAL_HISTORY = 4096;

    private static readonly TimeSpan CloseTimeout = TimeSpan.FromSeconds(1);

    // The native callback has no user data pointer; only one device is open at a time.
    private static RaylibAudioOutput? active;

    // The last device's close, which may still be under way (or stuck on a dead sound server).
    private static Thread? closing;

    private readonly long[] callbackTimes = new long[INTERVAL_HISTORY];
    private readonly int[] callbackFrames = new int[INTERVAL_HISTORY];
    private readonly int[] requestFrames = new int[LATENCY_REQUESTS];
    private readonly ManualResetEventSlim stopWatchdog = new();
    private volatile AudioRender? render;
    private AudioStream stream;
    private bool streamLoaded;
    private Thread? watchdog;
    private long startedAt;
    private long lastCallbackAt;
    private long callbackCount;
    private Exception? firstFault;
    private long faultCount;
    private int lostRaised;
    private bool disposed;
    private double latencySeconds;
    private volatile string deviceName;

    // Only a device on a sound server that names its sinks is watched for moves.
    private readonly bool watchesDeviceName;

    private RaylibAudioOutput(string? sinkName)
    {
        deviceName = sinkName ?? DEFAULT_DEVICE_NAME;
        watchesDeviceName = sinkName is not null;
    }

    public string Name => "Raylib audio stream";

    public bool PlaysInRealTime => true;

    public event Action<bool>? Lost;

    public event Action<string>? DeviceChanged;

    public string DeviceName => deviceName;

    /// <summary>
    /// What the device holds when it asks for a block: one request's worth, since it asks again
    /// each time it is down to that much (recorded through the null sink's monitor: with requests
    /// of 360 frames the position read from the frames handed over led the sound by 7.4 to 7.5 ms,
    /// 7.5 ms being 360 frames). The median request size of the latest ones, kept by the
    /// watchdog; zero until the device has asked a few times.
    /// </summary>
    public double LatencySeconds => Volatile.Read(ref latencySeconds);

    /// <summary>Blocks the device has asked for so far.</summary>
    public long CallbackCount => Volatile.Read(ref callbackCount);

    /// <summary>Blocks that the mixer failed on and that went out as silence.</summary>
    public long FaultCount => Interlocked.Read(ref faultCount);

    /// <summary>Opens the default device, or returns null when there is none.</summary>
    public static RaylibAudioOutput? TryOpen() => TryOpen(null);

    /// <summary>Opens the default device, or returns null when there is none.</summary>
    /// <param name="defaultSink">The default sink's name on Linux, asked ahead since that starts a process (<see cref="DefaultSinkQuery.AskAhead"/>); asked now when none.</param>
    internal static RaylibAudioOutput? TryOpen(Func<string?>? defaultSink)
    {
        if (closing is { IsAlive: true } previous && !previous.Join(CloseTimeout))
        {
            // Raylib still holds the last device; opening another over it would corrupt both.
            return null;
        }

        if (active is not null)
        {
            throw new InvalidOperationException("The audio device is already open; dispose the previous output first.");
        }

        string? sinkName = null;
        if (OperatingSystem.IsLinux())
        {
            // Read by the sound library's getenv when the stream connects.
            if (!NativeEnvironment.SetDefault(PULSE_LATENCY_VARIABLE, PULSE_LATENCY_MSEC))
            {
                Debug.LogWarning($"{PULSE_LATENCY_VARIABLE} could not be set; the sound server picks the device period.");
            }

            sinkName = defaultSink is null ? DefaultSinkQuery.Ask() : defaultSink();
        }

        // Without a sound server the sound library lists every device it failed to find on the
        // console; the game says in one line that it runs without sound instead.
        NativeConsole.Quietly(Raylib.InitAudioDevice);
        if (!Raylib.IsAudioDeviceReady())
        {
            // Raylib leaves nothing open when the device fails, so there is nothing to close.
            return null;
        }

        active = new RaylibAudioOutput(sinkName);
        return active;
    }

    public void Start(AudioRender render)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (this.render is not null)
        {
            throw new InvalidOperationException("The audio output is already started.");
        }

        this.render = render;
        Raylib.SetAudioStreamBufferSizeDefault(STREAM_BUFFER_FRAMES);
        stream = Raylib.LoadAudioStream((uint)AudioSystem.OUTPUT_RATE, 32, (uint)AudioSystem.CHANNELS);
        streamLoaded = Raylib.IsAudioStreamValid(stream);
        startedAt = Stopwatch.GetTimestamp();
        if (streamLoaded)
        {
            Raylib.SetAudioStreamCallback(stream, &FillBlock);
            Raylib.PlayAudioStream(stream);
        }

        // A stream that failed to load never calls back; the watchdog reports it like a lost device.
        watchdog = new Thread(Watch) { IsBackground = true, Name = "Audio watchdog" };
        watchdog.Start();
    }

    /// <summary>
    /// The median time between the device's calls for blocks; the median period, counting calls
    /// less than 1 ms apart as one (Raylib splits a large request into several calls); and the
    /// smallest and largest block.
    /// </summary>
    public (double MedianIntervalMs, double MedianPeriodMs, int MinFrames, int MaxFrames) CallbackStatistics()
    {
        var total = CallbackCount;
        var count = (int)Math.Min(total, INTERVAL_HISTORY);
        if (count < 2)
        {
            return (double.NaN, double.NaN, 0, 0);
        }

        var intervals = new List<double>(count);
        var periods = new List<double>(count);
        int minFrames = int.MaxValue, maxFrames = 0;
        var burstStart = callbackTimes[(int)((total - count) % INTERVAL_HISTORY)];
        for (var n = total - count + 1; n < total; n++)
        {
            var at = callbackTimes[(int)(n % INTERVAL_HISTORY)];
            var interval = (at - callbackTimes[(int)((n - 1) % INTERVAL_HISTORY)]) * 1000.0 / Stopwatch.Frequency;
            intervals.Add(interval);
            if (at - callbackTimes[(int)((n - 1) % INTERVAL_HISTORY)] >= BurstGapTicks)
            {
                periods.Add((at - burstStart) * 1000.0 / Stopwatch.Frequency);
                burstStart = at;
            }

            minFrames = Math.Min(minFrames, callbackFrames[(int)(n % INTERVAL_HISTORY)]);
            maxFrames = Math.Max(maxFrames, callbackFrames[(int)(n % INTERVAL_HISTORY)]);
        }

        return (Median(intervals), Median(periods), minFrames, maxFrames);
    }

    private static double Median(List<double> values)
    {
        if (values.Count == 0)
        {
            return double.NaN;
        }

        values.Sort();
        return values[values.Count / 2];
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void FillBlock(void* buffer, uint frames)
    {
        // Nothing may unwind into native code: a fault becomes a silent block and is reported later.
        var output = active;
        var samples = (int)Math.Min(frames * (ulong)AudioSystem.CHANNELS, int.MaxValue);
        var block = new Span<float>(buffer, samples);
        try
        {
            if (output?.render is { } render)
            {
                render(block);
            }
            else
            {
                block.Clear();
            }
        }
        catch (Exception error)
        {
            block.Clear();
            output?.RecordFault(error);
        }

        output?.RecordCallback((int)Math.Min(frames, int.MaxValue));
    }

    private void RecordCallback(int frames)
    {
        var now = Stopwatch.GetTimestamp();
        var index = (int)(callbackCount % INTERVAL_HISTORY);
        callbackTimes[index] = now;
        callbackFrames[index] = frames;
        Volatile.Write(ref lastCallbackAt, now);
        Volatile.Write(ref callbackCount, callbackCount + 1);
    }

    private void RecordFault(Exception error)
    {
        Interlocked.CompareExchange(ref firstFault, error, null);
        Interlocked.Increment(ref faultCount);
    }

    private void Watch()
    {
        var faultsReported = 0L;
        var round = 0;
        using var sinkQuery = new DefaultSinkQuery();
        while (!stopWatchdog.Wait(WATCHDOG_PERIOD_MS))
        {
            UpdateLatency();
            if (watchesDeviceName)
            {
                WatchDeviceName(sinkQuery, ++round);
            }

            var faults = FaultCount;
            if (faults > faultsReported)
            {
                // Logged here, not on the device's thread, which must neither block nor allocate.
                if (faultsReported == 0 && Volatile.Read(ref firstFault) is { } first)
                {
                    Debug.LogError($"The audio mix failed; its blocks go out silent. First failure: {first}");
                }

                faultsReported = faults;
            }

            var now = Stopwatch.GetTimestamp();
            var last = Volatile.Read(ref lastCallbackAt);
            var stalled = last == 0 ? now - startedAt > FirstBlockTicks : now - last > StallTicks;
            if (stalled && Interlocked.Exchange(ref lostRaised, 1) == 0)
            {
                try
                {
                    Lost?.Invoke(true);
                }
                catch (Exception error)
                {
                    // An escape here would end the process; the game is better off without sound.
                    Debug.LogException(error);
                }

                return;
            }
        }
    }

    /// <summary>The median size of the latest whole requests; the newest may still be coming in, so it waits for the next round.</summary>
    private void UpdateLatency()
    {
        var total = CallbackCount;
        // Half the history at most: the device thread may be overwriting the oldest entry right now.
        var oldest = Math.Max(0, total - INTERVAL_HISTORY / 2);
        var count = 0;
        var frames = 0;
        var newest = true;
        for (var n = total - 1; n >= oldest && count < requestFrames.Length; n--)
        {
            frames += callbackFrames[(int)(n % INTERVAL_HISTORY)];
            var startsRequest = n == oldest
                || callbackTimes[(int)(n % INTERVAL_HISTORY)] - callbackTimes[(int)((n - 1) % INTERVAL_HISTORY)] >= BurstGapTicks;
            if (!startsRequest)
            {
                continue;
            }

            // The oldest call in the history may be the tail of a request whose start is gone.
            if (!newest && n != oldest)
            {
                requestFrames[count++] = frames;
            }

            newest = false;
            frames = 0;
        }

        if (count < 3)
        {
            return;
        }

        var requests = requestFrames.AsSpan(0, count);
        requests.Sort();
        Volatile.Write(ref latencySeconds, requests[count / 2] / (double)AudioSystem.OUTPUT_RATE);
    }

    /// <summary>Asks for the default sink every couple of seconds, never waiting on the answer, and tells of a move.</summary>
    private void WatchDeviceName(DefaultSinkQuery query, int round)
    {
        if (query.Poll(out var name) && name is not null && name != deviceName)
        {
            deviceName = name;
            try
            {
                DeviceChanged?.Invoke(name);
            }
            catch (Exception error)
            {
                // As with Lost: an escape here would end the process.
                Debug.LogException(error);
            }
        }

        if (round % DEVICE_NAME_ROUNDS == 0)
        {
            query.Begin();
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        stopWatchdog.Set();
        if (watchdog is not null && watchdog != Thread.CurrentThread)
        {
            watchdog.Join();
        }

        // Mixing stops here; a block asked for from now on is silence.
        render = null;

        // Closing a device whose sound server has died waits for ever on the device's own thread,
        // which never wakes again. The close runs aside so that the game goes on (and can quit)
        // without its sound; a device that was reported lost is not waited for at all.
        var closer = new Thread(Close) { IsBackground = true, Name = "Audio device close" };
        closing = closer;
        closer.Start();
        if (Volatile.Read(ref lostRaised) == 0 && !closer.Join(CloseTimeout))
        {
            Debug.LogWarning($"The audio device did not close within {CloseTimeout.TotalSeconds:0.#} s; it is left behind.");
        }

        if (active == this)
        {
            active = null;
        }

        stopWatchdog.Dispose();
    }

    private void Close()
    {
        if (streamLoaded)
        {
            // Unloading takes Raylib's audio lock, so no callback is running once it returns.
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
            streamLoaded = false;
        }

        Raylib.CloseAudioDevice();
    }
}
