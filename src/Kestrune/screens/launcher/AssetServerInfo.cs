namespace Kestrune.Screens;

/// <summary>
/// A content source. A gate entry (<paramref name="isZEZ"/>) names the gate URL in <paramref name="zezURL"/>
/// and its notice endpoint; any other entry names the content base URL. The URL may hold the
/// placeholders "{branch}" and "{commit}".
/// </summary>
public sealed record AssetServerInfo(string name, string zezURL, string noticeURL, bool isZEZ, Branch branch);
