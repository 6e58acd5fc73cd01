namespace TestSupport.Backend;

/// <summary>One call the fake backend received: its path, JSON body and headers.</summary>
public sealed record SentCall(string Path, string Body, IReadOnlyDictionary<string, string> Headers);
