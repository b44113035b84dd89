using System.Globalization;
using Tarneeb.Platform;

namespace Tarneeb.Views;

/// <summary>The screen's aspect ratio and device class, from the logical screen and its dots per inch.</summary>
public static class DeviceTypeChecker
{
    /// <summary>The larger side over the smaller, so at least 1 in either orientation.</summary>
    public static float getAspectRatio()
    {
        float w = Screen.Width, h = Screen.Height;
        return Math.Max(w, h) / Math.Min(w, h);
    }

    /// <summary>Infinite when the screen reports 0 dots per inch.</summary>
    private static float DeviceDiagonalSizeInInches()
    {
        float dpi = Screen.Dpi;
        float w = Screen.Width / dpi, h = Screen.Height / dpi;
        return MathF.Sqrt(w * w + h * h);
    }

    /// <summary>Phone when the diagonal is at most 4.9 inches or the ratio at least 1.5; else tablet.</summary>
    public static ENUM_Device_Type GetDeviceType()
    {
        float ratio = getAspectRatio();
        float diagonal = DeviceDiagonalSizeInInches();
        var ci = CultureInfo.InvariantCulture;
        Log.Line($"Screen size {Screen.Width}x{Screen.Height}, aspect ratio {ratio.ToString(ci)}, diagonal {diagonal.ToString(ci)} inches");
        return diagonal <= 4.9f || ratio >= 1.5f ? ENUM_Device_Type.Phone : ENUM_Device_Type.Tablet;
    }
}
