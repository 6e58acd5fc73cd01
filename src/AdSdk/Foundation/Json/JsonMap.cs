namespace Brivanta.Json;

/// <summary>The codec's JSON object: text keys to values, enumerated in the order the keys were first added.</summary>
public class JsonMap : OrderedDictionary<string, object?>
{
    public JsonMap()
        : base(StringComparer.Ordinal)
    {
    }

    public JsonMap(int capacity)
        : base(capacity, StringComparer.Ordinal)
    {
    }
}
