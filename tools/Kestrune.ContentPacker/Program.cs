using Kestrune.Engine.Content;

// Builds the content bundles and their manifest: ContentPacker CONTENT_DIR OUTPUT_DIR [--platform NAME]
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: Kestrune.ContentPacker CONTENT_DIR OUTPUT_DIR [--platform NAME]");
    return 2;
}
string platform = "Linux";
for (int i = 2; i < args.Length; i++)
{
    if (args[i] == "--platform" && i + 1 < args.Length) platform = args[++i];
    else
    {
        Console.Error.WriteLine($"unknown argument '{args[i]}'");
        return 2;
    }
}
try
{
    var manifest = ContentPacker.Pack(args[0], args[1], platform);
    Console.WriteLine($"content: {manifest.Bundles.Count} bundles and the manifest '{platform}' in {Path.GetFullPath(args[1])}");
    return 0;
}
catch (ContentException e)
{
    // MSBuild shows lines of the form "file: error: text" as build errors.
    foreach (var line in e.Message.Split('\n')) Console.Error.WriteLine("content: error: " + line);
    return 1;
}
