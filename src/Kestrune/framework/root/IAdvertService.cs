namespace Kestrune.Framework;

/// <summary>The rewarded-advert service the application root starts.</summary>
public interface IAdvertService
{
    void Initialize(string gameId);
}
