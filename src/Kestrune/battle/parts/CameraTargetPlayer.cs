namespace Kestrune.Battle;

/// <summary>
/// What the camera's in-game event targets (<c>TbCameraTargetInGameEvent</c>) read of the battle: the local
/// player's id, written by the battle controller when the local player registers, before the targets' first frame.
/// </summary>
public static class CameraTargetPlayer
{
    public static int LocalPlayerPlayerID { get; set; }
}
