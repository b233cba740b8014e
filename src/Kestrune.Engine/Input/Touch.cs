using System.Numerics;

namespace Kestrune.Engine.Input;

/// <summary>One finger this frame; positions in pixels, origin bottom-left.</summary>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase, int tapCount = 1);
