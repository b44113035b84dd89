namespace Tarneeb.Platform;

/// <summary>What the picker was allowed to do.</summary>
public enum GalleryPermission
{
    Denied = 0,
    Granted = 1,
}
