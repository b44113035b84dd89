namespace Tarneeb.Views;

/// <summary>The four layout factors derived from a screen's aspect ratio.</summary>
public readonly record struct AspectFactors(float yAspect, float xAspect, float cardAspect, float cardAspectSmall);
