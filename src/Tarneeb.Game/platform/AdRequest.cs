namespace Tarneeb.Platform;

/// <summary>The outcome of an advert request: the stand-in never has an advert to show.</summary>
public sealed record AdRequest(string unit, bool loaded, string? error);
