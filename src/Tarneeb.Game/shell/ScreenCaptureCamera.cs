using System.Globalization;
using Tarneeb.Platform;

namespace Tarneeb.Shell;

/// <summary>A developer's screenshot key: with capture on, Space writes the window as
/// <see cref="pathToYourFile"/> + <see cref="fileName"/> + counter + <see cref="fileType"/> and counts
/// up "ScreenShot". The folder is the configured one, else the data folder.</summary>
public class ScreenCaptureCamera : Behaviour
{
    public const string COUNTER_KEY = "ScreenShot";

    public string pathToYourFile = "";
    public string fileName = "Tablet";
    public string fileType = ".png";
    public bool captureEnabled;

    protected internal override void Awake()
    {
        if (pathToYourFile.Length > 0) return;
        string folder = ShellConfig.Current.screenshotFolder;
        if (string.IsNullOrWhiteSpace(folder)) folder = DataFolder.Current ?? "";
        pathToYourFile = folder.Length == 0 ? "" : folder.TrimEnd('/') + "/";
    }

    protected internal override void Update()
    {
        if (!captureEnabled || !Input.GetKeyDown("space")) return;
        int counter = PlayerPrefs.GetInt(COUNTER_KEY, 0);
        string path = pathToYourFile + fileName + counter.ToString(CultureInfo.InvariantCulture) + fileType;
        Services.ScreenCapture.Capture(path);
        PlayerPrefs.SetInt(COUNTER_KEY, counter + 1);
        PlayerPrefs.Save();
    }
}
