namespace Tarneeb.Shell;

/// <summary>How <see cref="CloseDialogue"/> takes its dialog away.</summary>
public enum CloseMode
{
    MOVE_AWAY = 0,
    DISAPPEAR = 1,
}
