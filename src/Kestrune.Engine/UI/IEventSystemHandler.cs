namespace Kestrune.Engine.UI;

/// <summary>The mark of every pointer handler interface.</summary>
public interface IEventSystemHandler
{
}
