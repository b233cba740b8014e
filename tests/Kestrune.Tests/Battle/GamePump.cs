using Kestrune.Battle;
using Kestrune.Engine;

namespace Kestrune.Tests.Battle;

/// <summary>Pumps the game connection every frame, as the match and battle sessions do.</summary>
public sealed class GamePump : MonoBehaviour
{
    public static GamePump Make() => new GameObject("game pump").AddComponent<GamePump>();

    public override void Update() => NetBattle.I.Update();
}
