using System.Diagnostics;

namespace Tarneeb.Platform;

/// <summary>The desktop's browser through xdg-open (Linux), open (macOS) or the shell (Windows).
/// Only absolute http and https addresses are passed on, as one argument, never through a shell.</summary>
public sealed class SystemWebBrowser : IWebBrowser
{
    public bool Open(string url)
    {
        if (!IsSafe(url, out var uri))
        {
            Log.Line($"Refused to open web address: {url}");
            return false;
        }
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(uri!.AbsoluteUri) { UseShellExecute = true };
            else
            {
                psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(uri!.AbsoluteUri);
            }
            using var p = Process.Start(psi);
            Log.Line($"Opened web address: {uri.AbsoluteUri}");
            return p != null || OperatingSystem.IsWindows();
        }
        catch (Exception e)
        {
            Log.Line($"Could not open web address {uri!.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    /// <summary>An absolute http(s) address with a host and no control characters.</summary>
    public static bool IsSafe(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || url.Length > 2048 || url.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }
}
