namespace Tarneeb.Platform;

/// <summary>Two siblings with one name: paths through them would be ambiguous.</summary>
public sealed class DuplicateViewNameException(string name, string parentPath)
    : InvalidOperationException($"A view object named '{name}' already exists under '{(parentPath.Length == 0 ? "(root)" : parentPath)}'.")
{
    public string ViewName { get; } = name;
}
