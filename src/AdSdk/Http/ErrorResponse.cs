namespace Brivanta.Http;

/// <summary>The error body of the ad service: its "message" is what a caller's failure callback receives.</summary>
[Serializable]
public struct ErrorResponse
{
    public string? message;
}
