namespace Brivanta.Foundation;

/// <summary>Marks an instance method as the handler of one bus event; a method may carry several marks.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true, Inherited = true)]
internal sealed class NotifyEventAttribute : Attribute
{
    public readonly string eventName;

    public NotifyEventAttribute(string event_name)
    {
        eventName = event_name;
    }
}
