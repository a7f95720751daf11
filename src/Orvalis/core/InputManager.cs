using System.Numerics;
using Orvalis.Data;
using Orvalis.Platform;

namespace Orvalis.InGame;

/// <summary>
/// Turns each frame's touches and keys into the judgement's four inputs: a touch that begins
/// is a tap, one that moves or rests is holding, one that ends is a release, and one faster
/// than the flick sensitivity is a flick, once per touch.
/// </summary>
public sealed class InputManager
{
    public const int FINGER_SLOTS = 20;
    public const string EFFECT_TOGGLE_LOG = "isEffect";

    private readonly Judgementer judgementer;
    private readonly IPlayAudio audio;
    private readonly GameSettingValue settings;
    private readonly bool[] isfrick = new bool[FINGER_SLOTS];
    private readonly bool isSETimingOperation;
    private int fing_count;
    private int flickSensitivity = 500;

    // The bound keys apart, so the frame's step reads them without an indexer or an array.
    private readonly KeyCode tap1;
    private readonly KeyCode tap2;
    private readonly KeyCode flick1;
    private readonly KeyCode flick2;

    /// <param name="settings">The play's settings; development mode's E key switches its note effects.</param>
    /// <param name="keys">The keys that tap and flick as finger 1; the default ones when none are given.</param>
    public InputManager(Judgementer judgementer, IPlayAudio audio, GameSettingValue settings, KeyBindings? keys = null)
    {
        keys ??= KeyBindings.DEFAULT;
        tap1 = keys.Tap1;
        tap2 = keys.Tap2;
        flick1 = keys.Flick1;
        flick2 = keys.Flick2;
        this.judgementer = judgementer;
        this.audio = audio;
        this.settings = settings;
        isSETimingOperation = settings.isSETimingOperation;
        flickSensitivity = settings.frickSensitivity;
    }

    /// <summary>Inputs reach the judgement only while set (the pause menu clears it).</summary>
    public bool IsAcceptInput { get; set; }

    public int FlickSensitivity => flickSensitivity;

    /// <summary>The judgement every input goes to.</summary>
    public Judgementer Judgementer => judgementer;

    /// <summary>Every input passed on to the judgement, for tests and the headless play log.</summary>
    internal event Action<InputType, int>? InputSent;

    public void InputTap(int fingerId)
    {
        if (!IsAcceptInput)
        {
            return;
        }

        SetFlicked(fingerId, false);
        Send(InputType.Tap, fingerId);
        if (isSETimingOperation)
        {
            audio.Shot(PlaySE.Tap);
        }
    }

    public void InputFlick(int fingerId)
    {
        if (!IsAcceptInput)
        {
            return;
        }

        SetFlicked(fingerId, true);
        Send(InputType.Flick, fingerId);
        if (isSETimingOperation)
        {
            audio.Shot(PlaySE.Flick);
        }
    }

    public void InputHolding(int fingerId)
    {
        if (IsAcceptInput)
        {
            Send(InputType.Holding, fingerId);
        }
    }

    public void InputRelease(int fingerId)
    {
        if (IsAcceptInput)
        {
            Send(InputType.Release, fingerId);
        }
    }

    /// <summary>The frame's input step: keys as finger 1, then the touches (not in development mode).</summary>
    public void GetInput() => GetInput(Input.Frame);

    /// <summary>The input step on one sample of the input: keys as finger 1, then the touches (not in development mode).</summary>
    public void GetInput(InputView input)
    {
        if (input.GetKeyDown(tap1) || input.GetKeyDown(tap2))
        {
            InputTap(1);
        }

        if (input.GetKeyDown(flick1) || input.GetKeyDown(flick2))
        {
            InputFlick(1);
        }

        if (input.GetKey(tap1) || input.GetKey(tap2))
        {
            InputHolding(1);
        }

        if (input.GetKeyUp(tap1) || input.GetKeyUp(tap2))
        {
            InputRelease(1);
        }

        if (Application.IsDevelopmentMode)
        {
            if (input.GetKeyUp(KeyCode.E))
            {
                settings.isEffect = !settings.isEffect;
                Debug.Log(EFFECT_TOGGLE_LOG + settings.isEffect);
            }

            return;
        }

        var touches = input.Touches;
        fing_count = touches.Length;
        for (var i = 0; i < touches.Length; i++)
        {
            var touch = touches[i];
            if (IsFlick(touch))
            {
                InputFlick(touch.FingerId);
            }

            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    InputTap(touch.FingerId);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    InputHolding(touch.FingerId);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    InputRelease(touch.FingerId);
                    break;
            }
        }
    }

    private void Send(InputType inputType, int fingerId)
    {
        InputSent?.Invoke(inputType, fingerId);
        judgementer.JudgeNotes(inputType, fingerId);
    }

    // Fingers beyond the flag slots never flick, so a flick stays once per touch for every
    // finger; a touch that has not changed since the last sample (no time passed) has no speed.
    private bool IsFlick(Touch touch)
    {
        if (touch.FingerId is < 0 or >= FINGER_SLOTS || isfrick[touch.FingerId] || touch.DeltaTime <= 0f)
        {
            return false;
        }

        // Measured on the design canvas, so a swipe across the same part of the screen flicks alike
        // in a small window and a full-screen one.
        var designUnits = touch.DeltaPosition / DesignView.Scale(Screen.Width, Screen.Height);
        var velocity = designUnits / touch.DeltaTime;
        return velocity.Length() > flickSensitivity;
    }

    private void SetFlicked(int fingerId, bool flicked)
    {
        if (fingerId is >= 0 and < FINGER_SLOTS)
        {
            isfrick[fingerId] = flicked;
        }
    }
}
