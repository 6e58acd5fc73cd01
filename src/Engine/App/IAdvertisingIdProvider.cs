namespace Engine;

/// <summary>Where the advertising identifier comes from on a platform that has one (a test supplies one on the desktop).</summary>
public interface IAdvertisingIdProvider
{
    /// <summary>Answers the request (on any thread); the engine hands the answer to the main thread.</summary>
    void Request(AdvertisingIdCallback answer);
}
