using Kestrune.Engine;

namespace Kestrune.Framework.Sound;

/// <summary>Moves followed sounds with their transforms and returns finished voices to the pool, each frame after the scripts' updates.</summary>
public sealed class AudioVoiceDriver : MonoBehaviour
{
    public override void LateUpdate() => AudioManager.StepVoices();
}
