/*
 * Checks how raw input events become the per-frame state that game code reads from Input. Each
 * test queues events on test.Input, steps the engine so that they are sampled, and then reads
 * touches, keys, mouse and wheel; events queued before a step belong to that step's frame. The
 * last test also samples between frames through StepInput, where Input.BetweenFrames shows each
 * sample by itself while the next frame sees what the samples gathered.
 */
using System.Numerics;
using Orvalis.Platform;

namespace Orvalis.Tests.Platform;

public sealed class InputTests : IDisposable
{
    private readonly TestEngine test = new();

    public void Dispose() => test.Dispose();

    [Fact]
    public void AFingerGoesThroughItsPhasesWithMovementAndTimeSinceItsLastChange()
    {
        //  frame: 1 down   2 moved   3 still   4 still   5 moved   6 up
        var seen = new List<Touch>();
        // Samples straight after the step, because phases last a single frame. A lifted finger is
        // still listed, as Ended, in the frame of its release, so exactly one touch is expected in
        // all six frames.
        void Frame()
        {
            test.Step();
            seen.Add(Assert.Single(Input.Touches.ToArray()));
        }

        test.Input.Down(3, new Vector2(100, 100));
        Frame();
        test.Input.Move(3, new Vector2(110, 104));
        Frame();
        Frame();
        Frame();
        test.Input.Move(3, new Vector2(130, 104));
        Frame();
        test.Input.Up(3);
        Frame();

        Assert.Equal(
            [TouchPhase.Began, TouchPhase.Moved, TouchPhase.Stationary, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended],
            seen.Select(t => t.Phase));
        Assert.All(seen, t => Assert.Equal(3, t.FingerId));
        Assert.Equal(new Vector2(10, 4), seen[1].DeltaPosition);
        // Measured from the previous position: 130 - 110 across and 104 - 104 down.
        Assert.Equal(new Vector2(20, 0), seen[4].DeltaPosition);
        Assert.Equal(0f, seen[0].DeltaTime);
        Assert.Equal(1f / 60f, seen[1].DeltaTime, 1e-5f);
        // The last change before frame 5 was the move in frame 2, so the two still frames count
        // too: 5 - 2 = 3 frames.
        Assert.Equal(3f / 60f, seen[4].DeltaTime, 1e-5f);
        // Lifting gives no position, so the touch ends where it last moved to.
        Assert.Equal(new Vector2(130, 104), seen[5].Position);
    }

    [Fact]
    public void KeysArePressedHeldAndReleasedOnTheirOwnFrames()
    {
        var states = new List<(bool Down, bool Held, bool Up)>();
        void Frame()
        {
            test.Step();
            states.Add((Input.GetKeyDown(KeyCode.F), Input.GetKey(KeyCode.F), Input.GetKeyUp(KeyCode.F)));
        }

        test.Input.KeyDown(KeyCode.F);
        Frame();
        Frame();
        test.Input.KeyUp(KeyCode.F);
        Frame();
        Frame();

        // The press frame counts as both down and held, while the release frame is up and no
        // longer held.
        Assert.Equal([(true, true, false), (false, true, false), (false, false, true), (false, false, false)], states);
    }

    [Fact]
    public void APressAndReleaseBetweenTwoFramesStillCountsAsAPress()
    {
        // Press and release both arrive before the step, so comparing only the key's state at the
        // two frames would miss them.
        test.Input.KeyTap(KeyCode.J);
        test.Step();
        var pressed = Input.GetKeyDown(KeyCode.J);
        test.Step();

        Assert.True(pressed);
        Assert.False(Input.GetKeyDown(KeyCode.J));
    }

    [Fact]
    public void TheMouseStaysWhereItWasMovedTheWheelCountsForOneFrameAndFingerZeroPointsAMouseLeftUnset()
    {
        //  frame: 1 finger 0 down   2 mouse moved, wheel   3 nothing new   4 no mouse, finger up
        var seen = new List<(Vector2? Mouse, float Wheel)>();
        void Frame()
        {
            test.Step();
            seen.Add((Input.MousePosition, Input.MouseScrollDelta));
        }

        test.Input.Down(0, new Vector2(10, 20));
        Frame();
        test.Input.MoveMouse(new Vector2(300, 400));
        test.Input.Wheel(1f);
        test.Input.Wheel(0.5f);
        Frame();
        Frame();
        test.Input.MoveMouse(null);
        test.Input.Up(0);
        Frame();

        // The mouse, once set, wins over the finger that is still down in frame 2, and that
        // frame's wheel turns add up to 1 + 0.5. In frame 4 the lifted finger no longer stands in
        // for the mouse, which leaves no position at all.
        Assert.Equal([(new Vector2(10, 20), 0f), (new Vector2(300, 400), 1.5f), (new Vector2(300, 400), 0f), (null, 0f)], seen);
    }

    [Fact]
    public void InputStepsSeeEachSampleAtItsTimeAndTheNextFrameWhatTheyGathered()
    {
        var steps = new List<string>();
        // Joins the touch phases and key changes of one sample into a line. Without touches the
        // joined part is empty, hence the leading space in " F up".
        test.Engine.InputStep = () => steps.Add(string.Join(" ", Input.BetweenFrames.Touches.ToArray().Select(t => t.Phase))
            + (Input.BetweenFrames.GetKeyDown(KeyCode.F) ? " F down" : "") + (Input.BetweenFrames.GetKeyUp(KeyCode.F) ? " F up" : ""));
        // J goes down in an ordinary frame and stays down, as the contrast to F, which is pressed
        // and released between frames.
        test.Input.KeyDown(KeyCode.J);
        test.Step();

        // Between two frames: a finger down and up, F pressed and let go, the wheel turned twice.
        void Sample(Action act)
        {
            act();
            // Moves the clock on a millisecond so that successive samples fall at different times.
            test.Clock.Advance(0.001);
            test.Engine.StepInput();
        }

        Sample(() => test.Input.Down(1, new Vector2(5, 5)));
        Sample(() => test.Input.KeyDown(KeyCode.F));
        Sample(() =>
        {
            test.Input.Up(1);
            test.Input.Wheel(1f);
        });
        Sample(() =>
        {
            test.Input.KeyUp(KeyCode.F);
            test.Input.Wheel(2f);
        });
        test.Step();

        // Four entries for four samples: the full frame step before them did not run the input
        // step.
        Assert.Equal(["Began", "Stationary F down", "Ended", " F up"], steps);

        // The frame misses the finger that came and went, but not the key's press nor the wheel's turns;
        // the key held all along is no new press.
        Assert.True(Input.GetKeyDown(KeyCode.F));
        // Pressed during the gap but released before the frame, so the key reports a press without
        // being held.
        Assert.False(Input.GetKey(KeyCode.F));
        Assert.False(Input.GetKeyDown(KeyCode.J));
        Assert.True(Input.GetKey(KeyCode.J));
        Assert.Equal(3f, Input.MouseScrollDelta);
        Assert.Empty(Input.Touches.ToArray());

        // With no step in between, the next frame samples afresh.
        test.Input.KeyUp(KeyCode.J);
        test.Step();
        Assert.True(Input.GetKeyUp(KeyCode.J));
        Assert.Equal(0f, Input.MouseScrollDelta);
    }
}
