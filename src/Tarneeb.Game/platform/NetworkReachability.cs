/*
 * An unset value reads as NotReachable, since that member is zero.
 */
namespace Tarneeb.Platform;

public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaLocalAreaNetwork = 1,
}
