namespace Platform.Content;

/// <summary>Where a catalogue's content is found: its id and the address it came from.</summary>
public sealed record ResourceLocator(string CatalogId, string RemoteAddress);
