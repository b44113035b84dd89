using Tarneeb.Platform;

namespace Tarneeb.Shell;

/// <summary>On the table: when the table starts, every face shows the stored avatar of its player id.</summary>
public class InitiatePlayerIconScript : Behaviour
{
    public List<ViewObject> faceObjects = [];

    // Start, not Awake: the faces and the profile panel are all built by then.
    protected internal override void Start()
    {
        foreach (var face in faceObjects) face.GetBehaviour<OpenPlayerProfile>()?.set();
    }
}
