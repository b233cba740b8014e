namespace Kestrune.Engine.Animation;

/// <summary>Receives the state hooks and clip events a <see cref="AnimatorRuntime"/> raises during its updates.</summary>
public interface IAnimatorListener
{
    void OnStateEnter(in AnimatorStateInfo state, int layerIndex);

    void OnStateUpdate(in AnimatorStateInfo state, int layerIndex);

    void OnStateExit(in AnimatorStateInfo state, int layerIndex);

    void OnEvent(AnimationEvent animationEvent, in AnimatorStateInfo state, int layerIndex);
}
