/*
 * Holds a graph as plain data: nothing here plays it, and players read the two lists, where a
 * parameter's or layer's position serves as its index. AddParameter and AddLayer append and return
 * the new object for the caller to fill in.
 */
namespace Kestrune.Engine.Animation;

/// <summary>An animator graph built in code: parameters in declaration order and layers of states.</summary>
public sealed class AnimatorController(string name)
{
    readonly List<AnimatorControllerParameter> parameterList = [];
    readonly List<AnimatorControllerLayer> layerList = [];

    public string name { get; } = name;

    public IReadOnlyList<AnimatorControllerParameter> parameters => parameterList;

    public IReadOnlyList<AnimatorControllerLayer> layers => layerList;

    /// <summary>
    /// Names are compared by exact case and a duplicate throws before anything is added, so name
    /// lookups stay unambiguous.
    /// </summary>
    public AnimatorControllerParameter AddParameter(string parameterName, AnimatorControllerParameterType type)
    {
        foreach (var p in parameterList)
        {
            if (p.name == parameterName) throw new ArgumentException($"Controller \"{name}\" already has a parameter \"{parameterName}\".", nameof(parameterName));
        }
        var parameter = new AnimatorControllerParameter(parameterName, type);
        parameterList.Add(parameter);
        return parameter;
    }

    public AnimatorControllerLayer AddLayer(string layerName)
    {
        var layer = new AnimatorControllerLayer(layerName);
        layerList.Add(layer);
        return layer;
    }
}
