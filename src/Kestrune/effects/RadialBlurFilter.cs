using Kestrune.Engine;
using Kestrune.Engine.Rendering;

using Object = Kestrune.Engine.Object;

namespace Kestrune.Effects;

/// <summary>
/// The radial blur over the camera rig's picture, switched on and off through its enabled flag. Its
/// values reach the blur program every frame (strength, centre in screen shares, width); the class-wide
/// values mirror them for every instance. The material is made on first use and kept while the filter lives:
/// a shot switches the filter on and off several times a second, so switching it off only takes it off the
/// camera. The UI is drawn after the filter, unblurred.
/// </summary>
public sealed class RadialBlurFilter : MonoBehaviour
{
    public const string ShaderName = "Kestrune/RadialBlur";

    public static float ChangeValue = 0.125f;
    public static float ChangeValue2 = 0.5f;
    public static float ChangeValue3 = 0.5f;
    public static float ChangeValue4 = 1f;

    public float Intensity = 0.125f;
    public float MovX = 0.5f;
    public float MovY = 0.5f;
    public float blurWidth = 1f;

    [NonSerialized] Shader? _shader;
    [NonSerialized] Material? _material;
    [NonSerialized] Camera? _camera;
    [NonSerialized] bool _started;

    /// <summary>The filter's material once made (the filter was on and drawn at least once).</summary>
    public Material? material => _material;

    public override void Start()
    {
        _started = true;
        ChangeValue = Intensity;
        ChangeValue2 = MovX;
        ChangeValue3 = MovY;
        ChangeValue4 = blurWidth;
        // Every device this runs on draws full-screen filters: there is no support check to fail.
        _shader = Shader.Find(ShaderName);
    }

    public override void LateUpdate()
    {
        if (!_started) return;
        Intensity = ChangeValue;
        MovX = ChangeValue2;
        MovY = ChangeValue3;
        blurWidth = ChangeValue4;
        _camera ??= EffectCameraRig.CameraOf(gameObject);
        if (_camera is null) return;
        // A missing program leaves the picture as it is.
        if (_shader is null)
        {
            _camera.screenFilter = null;
            return;
        }
        _material ??= new Material(_shader) { name = "RadialBlur" };
        _material.SetFloat("_Intensity", Intensity);
        _material.SetFloat("_MovX", MovX);
        _material.SetFloat("_MovY", MovY);
        _material.SetFloat("_BlurWidth", blurWidth);
        _camera.screenFilter = _material;
    }

    public override void OnDisable()
    {
        if (_camera.Exists() && _camera!.screenFilter == _material) _camera.screenFilter = null;
    }

    public override void OnDestroy()
    {
        if (_material is not null) Object.Destroy(_material);
        _material = null;
    }

    /// <summary>Whether the filter is on and its picture goes through the blur now.</summary>
    public bool IsBlurring => enabled && _material is not null && _camera.Exists() && _camera!.screenFilter == _material;
}
