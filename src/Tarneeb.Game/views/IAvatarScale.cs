namespace Tarneeb.Views;

/// <summary>A behaviour whose avatar is drawn at a scale that the layout correction adapts.</summary>
public interface IAvatarScale
{
    float scale { get; set; }
}
