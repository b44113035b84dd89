namespace Tarneeb.Platform;

/// <summary>A lookup by a bare name that several view objects carry; a path would tell them apart.</summary>
public sealed class AmbiguousViewNameException(string name, IEnumerable<string> paths)
    : InvalidOperationException($"More than one view object is named '{name}': {string.Join(", ", paths)}. Find it by path.")
{
    public string ViewName { get; } = name;
}
