using Orvalis.Platform;

namespace Orvalis.ViewUtils;

/// <summary>
/// Sets the 2D camera's visible height so the design resolution fits the screen: a screen as
/// wide as the design or wider shows the full design height, a taller one keeps the full
/// design width and shows more height.
/// </summary>
public sealed class CameraSizeUpdater : Component
{
    public enum BaseType
    {
        Both = 0,
        Width = 1,
        Height = 2,
    }

    public Camera? _camera;

    public BaseType _baseType = BaseType.Both;

    public float _baseWidth = 1280f;

    public float _baseHeight = 1920f;

    public float _pixelPerUnit = 100f;

    public bool _isAlwaysUpdate;

    public float _currentAspect;

    /// <summary>Called when a value is changed while authoring: forces a fresh fit.</summary>
    public void OnValidate()
    {
        _currentAspect = 0f;
        UpdateOrthographicSize();
    }

    public void UpdateOrthographicSize()
    {
        var aspect = (float)Screen.Height / Screen.Width;
        if (Approximately(aspect, _currentAspect))
        {
            return;
        }

        _currentAspect = aspect;
        _camera ??= GetComponent<Camera>();
        var size = _baseHeight / _pixelPerUnit * 0.5f;
        if (_baseType != BaseType.Height)
        {
            var baseAspect = _baseHeight / _baseWidth;
            if (_baseType == BaseType.Width || baseAspect <= aspect)
            {
                size *= aspect / baseAspect;
            }
        }

        if (_camera is not null)
        {
            _camera.OrthographicSize = size;
        }
    }

    protected override void Awake() => UpdateOrthographicSize();

    protected override void Update()
    {
        if (_isAlwaysUpdate || !Application.IsPlaying)
        {
            UpdateOrthographicSize();
        }
    }

    private static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}
