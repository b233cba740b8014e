namespace Kestrune.Engine.Content;

/// <summary>
/// A component of a template that reads more of its bundle once the template's field values are applied
/// (a design table reads its rows). A <see cref="ContentException"/> fails the template's load with its full list of problems.
/// </summary>
public interface IContentTemplateReceiver
{
    void OnTemplateLoaded(ContentBundle bundle);
}
