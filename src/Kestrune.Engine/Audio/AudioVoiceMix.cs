namespace Kestrune.Engine.Audio;

/// <summary>What a voice sounds like: gain 0..1 (volume, distance and master applied), pitch factor, pan -1 (left) .. 1 (right).</summary>
public readonly record struct AudioVoiceMix(float Gain, float Pitch, float Pan);
