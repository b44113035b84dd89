namespace Tarneeb.Platform;

/// <summary>One language of the user interface: its code, its own name, and its texts by key.</summary>
public sealed class Locale(string code, string name, IReadOnlyDictionary<string, string>? texts = null, bool rightToLeft = false)
{
    public string Code { get; } = code;
    public string Name { get; } = name;
    public bool RightToLeft { get; } = rightToLeft;
    public IReadOnlyDictionary<string, string> Texts { get; } = texts ?? new Dictionary<string, string>();
}
