using System.Collections;
using Tarneeb.Platform;

namespace Tarneeb.Shell;

/// <summary>
/// Selects the user-interface language by locale index (0 Arabic, 1 English) and remembers it under
/// "LocaleKey". At start the stored index (1 when none) is applied, so the language chosen last time
/// comes back.
/// </summary>
public class LocaleSelectorScript : Behaviour
{
    public const string LOCALE_KEY = "LocaleKey";
    public const int ARABIC = 0, ENGLISH = 1;
    public const int DEFAULT_LOCALE = ENGLISH;

    protected internal override void Awake()
    {
        TarneebTexts.Install(Services.Localization);
        changeLocale(PlayerPrefs.GetInt(LOCALE_KEY, DEFAULT_LOCALE));
    }

    public void changeLocale(int localeId) => StartCoroutine(setLocale(localeId));

    public IEnumerator setLocale(int localeId)
    {
        var package = Services.Localization;
        while (!package.InitializationFinished) yield return null;
        if (!package.Select(localeId)) yield break;
        PlayerPrefs.SetInt(LOCALE_KEY, localeId);
        PlayerPrefs.Save();
        View.Scene.MarkDirty();
    }
}
