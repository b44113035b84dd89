namespace Tarneeb.Cards;

/// <summary>A message for the warning banner and the resource path of the icon shown beside it (may be empty).</summary>
public class WarningEntity
{
    public string text;
    public string path;

    public WarningEntity(string text, string path)
    {
        this.text = text;
        this.path = path;
    }
}
