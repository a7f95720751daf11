using System.Diagnostics;

namespace Orvalis.Platform;

/// <summary>
/// Consumes the mix in real time and discards it, for machines without a sound device: the
/// music position runs on as if it were heard, so a play stays in step.
/// </summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    private const int BLOCK_FRAMES = AudioSystem.OUTPUT_RATE / 200;

    private readonly float[] scratch = new float[BLOCK_FRAMES * AudioSystem.CHANNELS];
    private Thread? thread;
    private volatile bool running;

    public string Name => "silent";

    public bool PlaysInRealTime => true;

    public event Action<bool>? Lost
    {
        add { }
        remove { }
    }

    public void Start(AudioRender render)
    {
        running = true;
        thread = new Thread(() => Run(render)) { IsBackground = true, Name = "Silent audio output" };
        thread.Start();
    }

    private void Run(AudioRender render)
    {
        var clock = Stopwatch.StartNew();
        long rendered = 0;
        while (running)
        {
            var due = (long)(clock.Elapsed.TotalSeconds * AudioSystem.OUTPUT_RATE) - rendered;
            while (due >= BLOCK_FRAMES && running)
            {
                render(scratch);
                rendered += BLOCK_FRAMES;
                due -= BLOCK_FRAMES;
            }

            Thread.Sleep(2);
        }
    }

    public void Dispose()
    {
        running = false;
        thread?.Join(500);
    }
}
