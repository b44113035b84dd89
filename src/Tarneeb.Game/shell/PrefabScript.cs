using Tarneeb.Platform;

namespace Tarneeb.Shell;

/// <summary>A test behaviour: its event starts empty and its test only logs.</summary>
public class PrefabScript : Behaviour
{
    public Action m_MyEvent = () => { };
    public int gameId;

    public void test() => Platform.Log.Line("Test Prefab success");
}
