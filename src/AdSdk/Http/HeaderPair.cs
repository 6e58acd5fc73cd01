namespace Brivanta.Http;

/// <summary>A header name and value.</summary>
[Serializable]
public readonly struct HeaderPair
{
    public readonly string key;
    public readonly string value;

    public HeaderPair(string key, string value)
    {
        this.key = key;
        this.value = value;
    }
}
