namespace Kestrune.Framework;

/// <summary>Marks a class reached through one of the singleton bases; the scene loader uses it to recognise a live manager.</summary>
public interface ISingleton;
