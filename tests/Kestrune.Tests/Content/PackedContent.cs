namespace Kestrune.Tests.Content;

/// <summary>Where the build packs content/ beside the tests: the base folder and its platform folder "Linux", one file per bundle.</summary>
internal static class PackedContent
{
    public static readonly string Root = Path.Combine(AppContext.BaseDirectory, "content");

    public static readonly string Platform = Path.Combine(Root, "Linux");

    public static string Bundle(string name) => Path.Combine(Platform, name);
}
