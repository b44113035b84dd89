using Tarneeb.Platform;

namespace Tarneeb.Shell;

/// <summary>The simple avatar picker's selection (on "avatarempty"); nothing of it is stored.</summary>
public class AvatarData : Behaviour
{
    public bool isSelected;
    public int selected;

    public void set(int pos)
    {
        isSelected = true;
        selected = pos;
    }

    public void unset() => isSelected = false;
}
