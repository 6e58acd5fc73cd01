namespace Brivanta.Foundation;

/// <summary>
/// Reusable snapshot lists of the event bus, one per nesting depth of dispatch, so that a dispatch
/// allocates nothing once the lists have grown and a nested dispatch never overwrites an outer one.
/// </summary>
internal sealed class DispatchBuffers<THandler>
{
    private readonly List<List<THandler>> lists = new();
    private int depth;

    public List<THandler> Rent(IEnumerable<THandler> handlers)
    {
        if (depth == lists.Count) lists.Add(new List<THandler>());
        var list = lists[depth++];
        list.Clear();
        list.AddRange(handlers);
        return list;
    }

    /// <summary>Gives back the list rented last; dispatches end in the reverse order of their start.</summary>
    public void Return(List<THandler> list)
    {
        list.Clear();
        depth--;
    }
}
