namespace Tarneeb.Shell;

/// <summary>A variant's shared helpers; this variant needs none.</summary>
public class GameHelper
{
}
