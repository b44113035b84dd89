namespace Tarneeb.Views;

/// <summary>Which face a card view shows.</summary>
public enum CardState
{
    Front = 0,
    Back = 1,
}
