/*
 * Checks that Physics.MoveCarrying moves a block together with the character standing on it and
 * leaves a character on another block where it is.
 */
using System.Numerics;
using Kestrune.Engine.Hosting;
using Kestrune.Engine.Physics;

namespace Kestrune.Engine.Tests.Physics;

using Physics = Kestrune.Engine.Physics.Physics;

public sealed class CarryTests : IDisposable
{
    static readonly TimeSpan Frame = TimeSpan.FromSeconds(0.02);
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The collider sits on a child, so the transform being moved is not the one that owns the
    /// ground collider. With a size of 1 on Y, its top is 0.5 above the given position.
    /// </summary>
    static GameObject Block(string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var top = new GameObject(name + " top");
        top.transform.SetParent(go.transform, false);
        top.AddComponent<BoxCollider>().size = new Vector3(4, 1, 4);
        return go;
    }

    /// <summary>
    /// Starts 2 units above the block and sinks 0.2 per frame until the controller reports ground;
    /// not landing within 100 frames fails the test here.
    /// </summary>
    CharacterController StandOn(Vector3 at)
    {
        var player = new GameObject("player");
        player.transform.position = at + new Vector3(0, 2, 0);
        var cc = player.AddComponent<CharacterController>();
        Assert.True(host.RunUntil(() =>
        {
            cc.Move(new Vector3(0, -0.2f, 0));
            return cc.isGrounded;
        }, maxFrames: 100, frameDelta: Frame));
        return cc;
    }

    [Theory]
    [InlineData(-0.5f)]
    [InlineData(0.5f)]
    public void A_moved_block_carries_the_character_standing_on_it_and_no_other(float dy)
    {
        var lift = Block("lift", new Vector3(0, 0, 0));
        Block("floor", new Vector3(10, 0, 0));
        var rider = StandOn(new Vector3(0, 0, 0));
        var bystander = StandOn(new Vector3(10, 0, 0));
        Assert.Same(lift.transform.GetChild(0).GetComponent<BoxCollider>(), rider.groundCollider);
        float riderY = rider.transform.position.Y, bystanderY = bystander.transform.position.Y;

        Physics.MoveCarrying(lift.transform, new Vector3(0, dy, 0));

        Assert.Equal(dy, lift.transform.position.Y, 1e-4f);
        Assert.Equal(riderY + dy, rider.transform.position.Y, 1e-4f);
        Assert.Equal(bystanderY, bystander.transform.position.Y, 1e-4f);
        // No frame runs after the move, so the rider's collider has to be found above the block
        // right after the carry.
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f, ~0) && hit.collider == rider);
    }
}
