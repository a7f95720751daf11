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
        Assert.Equal(new Vector2(20, 0), seen[4].DeltaPosition);
        Assert.Equal(0f, seen[0].DeltaTime);
        Assert.Equal(1f / 60f, seen[1].DeltaTime, 1e-5f);
        Assert.Equal(3f / 60f, seen[4].DeltaTime, 1e-5f);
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

        Assert.Equal([(true, true, false), (false, true, false), (false, false, true), (false, false, false)], states);
    }

    [Fact]
    public void APressAndReleaseBetweenTwoFramesStillCountsAsAPress()
    {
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

        Assert.Equal([(new Vector2(10, 20), 0f), (new Vector2(300, 400), 1.5f), (new Vector2(300, 400), 0f), (null, 0f)], seen);
    }
}
