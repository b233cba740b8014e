using Kestrune.Engine;

namespace Kestrune.Screens;

/// <summary>One running bundle download: where from, how far (0 to 1), done.</summary>
public interface IContentDownload : IAsyncOperation
{
    string url { get; }
}
