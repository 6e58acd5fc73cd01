namespace Brivanta.Json;

/// <summary>The codec's JSON array: an ordered list of values.</summary>
public class JsonList : List<object?>
{
    public JsonList()
    {
    }

    public JsonList(int capacity)
        : base(capacity)
    {
    }
}
