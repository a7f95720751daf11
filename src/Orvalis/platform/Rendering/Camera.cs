using System.Numerics;

namespace Orvalis.Platform;

/// <summary>
/// The orthographic 2D camera of the world layer: the design canvas shows
/// 2 × <see cref="OrthographicSize"/> world units of height, centred on the camera.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Design units in one world unit at the default size.</summary>
    public const float DEFAULT_UNITS_TO_DESIGN = 100f;

    /// <summary>Half the visible height in world units; 9.6 shows 1920 design units at 100 a unit.</summary>
    public float OrthographicSize { get; set; } = DesignView.HEIGHT * 0.5f / DEFAULT_UNITS_TO_DESIGN;

    /// <summary>The first enabled camera of the loaded objects; kept by the engine, so drawables may ask every frame.</summary>
    public static Camera? Main
    {
        get
        {
            var cameras = Engine.CurrentOrNull?.Cameras;
            return cameras is { Count: > 0 } ? cameras[0] : null;
        }
    }

    internal override void EngineEnable() => GameObject.Engine.Cameras.Add(this);

    internal override void EngineDisable() => GameObject.Engine.Cameras.Remove(this);

    public float UnitsToDesign => DesignView.HEIGHT * 0.5f / OrthographicSize;

    /// <summary>Design-canvas point (y down) of a world point (y up).</summary>
    public Vector2 WorldToDesign(Vector3 world)
    {
        var eye = Transform.Position;
        var scale = UnitsToDesign;
        return new Vector2(
            DesignView.WIDTH * 0.5f + (world.X - eye.X) * scale,
            DesignView.HEIGHT * 0.5f - (world.Y - eye.Y) * scale);
    }

    /// <summary>World point (y up, z 0) of a design-canvas point (y down).</summary>
    public Vector3 DesignToWorld(Vector2 design)
    {
        var eye = Transform.Position;
        var scale = UnitsToDesign;
        return new Vector3(
            eye.X + (design.X - DesignView.WIDTH * 0.5f) / scale,
            eye.Y - (design.Y - DesignView.HEIGHT * 0.5f) / scale,
            0f);
    }
}
