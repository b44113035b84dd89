namespace Tarneeb.Platform;

/// <summary>Opens web addresses outside the game.</summary>
public interface IWebBrowser
{
    /// <summary>Answers whether the address was handed on; refuses anything but http and https.</summary>
    bool Open(string url);
}
