using System.Globalization;
using Orvalis.Data;
using Orvalis.Platform;

namespace Orvalis.Utils;

/// <summary>
/// Tells the player, over whatever scene is showing, that the sound has moved to another output
/// device and which latencies now hold: the new device's stored ones, or the defaults for a device
/// not seen before. The play and the settings panel read the same stored latencies by the device's name.
/// </summary>
public sealed class DeviceNotice : Singleton<DeviceNotice>
{
    /// <summary>{0} the device, {1} its sound latency, {2} its picture latency.</summary>
    public const string NOTICE_JP = "出力デバイス: {0}（音 {1} / 画面 {2}）";

    /// <summary>{0} the device, {1} its sound latency, {2} its picture latency.</summary>
    public const string NOTICE_EN = "Output device: {0} (sound {1}, picture {2})";

    /// <summary>{0} the device, {1} and {2} its latencies in milliseconds.</summary>
    public const string DEVICE_CHANGED_LOG = "Output device changed: {0}, sound {1} ms, picture {2} ms";

    public const float SHOW_SECONDS = 3f;

    public GameObject noticePanel = null!;
    public Label noticeText = null!;

    private float shownFor;

    /// <summary>The latencies of the device the sound moved to last; none before any move.</summary>
    public DeviceLatency? Latency { get; private set; }

    public bool IsShowing => noticePanel.ActiveSelf;

    protected override void Awake()
    {
        base.Awake();
        noticePanel.SetActive(false);
    }

    protected override void Start() => AudioSettings.OnAudioConfigurationChanged += OnAudioConfigurationChanged;

    protected override void OnDestroy() => AudioSettings.OnAudioConfigurationChanged -= OnAudioConfigurationChanged;

    public void OnAudioConfigurationChanged(bool deviceWasChanged)
    {
        if (!deviceWasChanged)
        {
            return;
        }

        var name = AudioSettings.OutputDeviceName;
        var latency = TimingStore.ForCurrentDevice();
        Latency = latency;
        Debug.Log(string.Format(CultureInfo.InvariantCulture, DEVICE_CHANGED_LOG, name, latency.audioOffset, latency.visualOffset));
        noticeText.Text = string.Format(
            CultureInfo.InvariantCulture,
            GameSetting.IsEnglish ? NOTICE_EN : NOTICE_JP,
            DeviceText.ShortName(name),
            DeviceText.Latency(latency.audioOffset),
            DeviceText.Latency(latency.visualOffset));
        shownFor = 0f;
        noticePanel.SetActive(true);
    }

    protected override void Update()
    {
        if (!noticePanel.ActiveSelf)
        {
            return;
        }

        // Frame time, not the play's: the notice goes after its seconds with the menu open too.
        shownFor += Time.DeltaTime;
        if (shownFor >= SHOW_SECONDS)
        {
            noticePanel.SetActive(false);
        }
    }
}
