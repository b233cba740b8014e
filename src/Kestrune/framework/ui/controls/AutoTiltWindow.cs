using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.Input;

namespace Kestrune.Framework.UI;

/// <summary>Tilts a window with the gyroscope's rotation rate, easing back at rest.</summary>
public sealed class AutoTiltWindow : MonoBehaviour
{
    public Vector2 range = new(5, 3);
    public Transform? mTrans;
    public Quaternion mStart;
    public Vector2 mRot;

    /// <summary>The gyroscope's rotation rate (x, y); a desktop's stand-in is at rest.</summary>
    public static Func<Vector2> rotationRate { get; set; } = static () =>
    {
        var r = Input.gyro.rotationRateUnbiased;
        return new Vector2(r.X, r.Y);
    };

    public override void Start()
    {
        Input.gyro.enabled = true;
        mTrans = transform;
        mStart = mTrans.localRotation;
    }

    public override void Update()
    {
        if (mTrans is null) return;
        var rate = rotationRate();
        var r = new Vector2(Math.Clamp(rate.X, -1f, 1f), Math.Clamp(rate.Y, -1f, 1f));
        mRot = Vector2.Lerp(mRot, r, Math.Clamp(5f * Time.deltaTime, 0f, 1f));
        mTrans.localRotation = mStart * Quat.Euler(-mRot.X * range.Y, -mRot.Y * range.X, 0);
    }

    public override void OnDestroy() => Input.gyro.enabled = false;
}
