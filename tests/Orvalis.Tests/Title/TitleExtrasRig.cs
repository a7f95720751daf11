using Orvalis.Platform;
using Orvalis.Scenes;
using Orvalis.Tests.Data;
using Orvalis.Tests.Scenes;
using Orvalis.Title;
using Orvalis.Utils;

namespace Orvalis.Tests.Title;

/// <summary>
/// The title's help, credits and tips built as the title scene builds them, on a canvas of a
/// scene of the test's own with the run-wide objects, started and with the curtain open.
/// </summary>
internal sealed class TitleExtrasRig : IDisposable
{
    /// <param name="after">What the title builds after the extras, on the same canvas.</param>
    public TitleExtrasRig(Action<Transform>? after = null)
    {
        Saves = new SaveFolder();
        SelectSceneRig.ResetRunState();
        Test = new TestEngine();
        Test.Load("Title", () =>
        {
            SceneArt.MainCamera();
            RunWideObjects.Build();
            var root = Ui.Canvas("TitleCanvas", 0).Transform;
            Help = TitleExtras.Help(root, Texts);
            Credits = TitleExtras.Credits(root, Texts);
            Tips = TitleExtras.Tips(root);
            after?.Invoke(root);
        });

        Test.Step();
        SceneChangeAnimation.Instance.PlayOpenAnim();
        Test.StepSeconds(1);
    }

    public TestEngine Test { get; }

    public SaveFolder Saves { get; }

    public CaptureLogSink Log => Test.Log;

    public AudioManager Audio => AudioManager.Instance;

    public List<GameObject> Texts { get; } = new();

    public HelpManager Help { get; private set; } = null!;

    public CreditPanelManager Credits { get; private set; } = null!;

    public DisplayText Tips { get; private set; } = null!;

    public int Taps => Audio.SEMAINso.CountSounding(Audio.SE_tap!);

    /// <summary>A finger's press and release at the middle of <paramref name="button"/>.</summary>
    public void Tap(Button button) => Test.Tap(button.RectTransform.WorldRect.Center);

    public void Dispose()
    {
        try
        {
            Test.Dispose();
        }
        finally
        {
            SelectSceneRig.ResetRunState();
            Saves.Dispose();
        }
    }
}
