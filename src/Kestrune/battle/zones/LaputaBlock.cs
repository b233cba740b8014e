using System.Numerics;
using Kestrune.Engine;
using Physics = Kestrune.Engine.Physics.Physics;

namespace Kestrune.Battle;

/// <summary>
/// A part of the map that starts to move at a set second of the battle (<see cref="BattleTimer.second"/>): a
/// looping block moves down and up for the rest of the battle, a dropping block clears and closes its spawn
/// points, sinks away and vanishes. It moves on each fixed step of game time and carries whoever stands on it.
/// In local play the timer's second stays 0, so there it stands still. Main thread only.
/// </summary>
public sealed class LaputaBlock : MonoBehaviour
{
    public const string FieldObjectName = "fieldObject";

    public eLaputaBlockMoveType moveType;
    public float startDelayTime = 5f;
    public float moveSpeed = 1f;
    public float moveDistance = 15f;
    public float stayTime = 30f;
    public float warningTime = 10f;
    public eLaputaBlockStatus status;
    public float time;
    public eLaputaBlockMovDir blockMovDir = eLaputaBlockMovDir.downDir;
    public float yPos;
    public StartPointChecker[] baseRegenPoints = [];
    public StartPointChecker[] altRegenPoints = [];

    static int? BattleSecond() => BattleTimer.ExistInstance() ? BattleTimer.I.second : null;

    public override void Start()
    {
        time = Time.time;
        yPos = transform.position.Y;
    }

    public override void FixedUpdate()
    {
        if (moveType == eLaputaBlockMoveType.freeze || BattleSecond() is not int second) return;
        switch (status)
        {
            case eLaputaBlockStatus.ready:
                if (moveType == eLaputaBlockMoveType.dropOut && second >= startDelayTime - warningTime)
                {
                    status = eLaputaBlockStatus.warning;
                    yPos = transform.position.Y;
                    ClearObjectForWarning();
                    ResetRegenPoint();
                }
                else if (moveType == eLaputaBlockMoveType.loop && second >= startDelayTime)
                {
                    status = eLaputaBlockStatus.move;
                    yPos = transform.position.Y;
                }
                break;
            case eLaputaBlockStatus.warning:
                if (second >= startDelayTime)
                {
                    status = eLaputaBlockStatus.move;
                    yPos = transform.position.Y;
                }
                break;
            case eLaputaBlockStatus.move:
                if (MoveBlock())
                {
                    status = moveType == eLaputaBlockMoveType.dropOut ? eLaputaBlockStatus.drop : eLaputaBlockStatus.stay;
                    time = Time.time;
                    blockMovDir = blockMovDir == eLaputaBlockMovDir.downDir ? eLaputaBlockMovDir.UpDir : eLaputaBlockMovDir.downDir;
                }
                break;
            case eLaputaBlockStatus.stay:
                if (Time.time - time > stayTime) status = eLaputaBlockStatus.move;
                break;
            case eLaputaBlockStatus.drop:
                gameObject.SetActive(false);
                break;
        }
    }

    /// <summary>One step of the move; true when it has covered <see cref="moveDistance"/> from <see cref="yPos"/>.</summary>
    public bool MoveBlock()
    {
        var dir = blockMovDir == eLaputaBlockMovDir.UpDir ? transform.up : -transform.up;
        var delta = dir * moveSpeed * Time.deltaTime;
        Physics.MoveCarrying(transform, delta);
        // The block's spawn points ride with it.
        MovePoints(baseRegenPoints, delta);
        MovePoints(altRegenPoints, delta);
        return moveDistance <= MathF.Abs(yPos - transform.position.Y);
    }

    static void MovePoints(StartPointChecker[] points, Vector3 delta)
    {
        foreach (var p in points)
            if (p.Exists()) p.transform.position += delta;
    }

    public void ClearObjectForWarning()
    {
        var field = FindFieldObject(transform);
        field?.gameObject.SetActive(false);
    }

    static Transform? FindFieldObject(Transform root)
    {
        for (int i = 0; i < root.childCount; i++)
            if (root.GetChild(i).name == FieldObjectName) return root.GetChild(i);
        for (int i = 0; i < root.childCount; i++)
            if (FindFieldObject(root.GetChild(i)) is { } found) return found;
        return null;
    }

    /// <summary>Closes the block's spawn points directly (their successors stay as they are).</summary>
    public void ResetRegenPoint()
    {
        foreach (var p in baseRegenPoints) if (p.Exists()) p.isClosed = true;
        foreach (var p in altRegenPoints) if (p.Exists()) p.isClosed = true;
    }
}

/// <summary>The list of a map's moving blocks.</summary>
public sealed class LaputaManager : MonoBehaviour
{
    public LaputaBlock[] blocks = [];
}
