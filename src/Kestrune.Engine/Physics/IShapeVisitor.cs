namespace Kestrune.Engine.Physics;

/// <summary>Receives the shapes a tree walk reaches; a struct visitor keeps the walk allocation-free.</summary>
internal interface IShapeVisitor
{
    /// <summary>Tests one shape; may shrink <paramref name="maxDistance"/> to prune farther nodes.</summary>
    /// <returns>False stops the walk.</returns>
    bool Visit(PhysicsShape shape, ref float maxDistance);
}
