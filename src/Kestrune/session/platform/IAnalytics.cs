/*
 * Lets session code report login attempts and named events with one parameter.
 */
namespace Kestrune.Session;

/// <summary>Usage-analytics events.</summary>
public interface IAnalytics
{
    void LogLogin(string method, bool success);

    void LogEvent(string name, string parameter, string value);
}
