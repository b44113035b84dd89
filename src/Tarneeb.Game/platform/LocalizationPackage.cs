namespace Tarneeb.Platform;

/// <summary>
/// The languages of the user interface, chosen by locale index: 0 Arabic, 1 English. Texts are
/// looked up by key in the selected locale, then in English, then the key itself is shown. The
/// package reports when its initialisation has finished; selecting before then is refused.
/// </summary>
public sealed class LocalizationPackage
{
    public const int ArabicIndex = 0;
    public const int EnglishIndex = 1;

    private readonly List<Locale> locales;

    public LocalizationPackage()
        : this([new Locale("ar", "العربية", rightToLeft: true), new Locale("en", "English")]) { }

    public LocalizationPackage(IEnumerable<Locale> locales)
    {
        this.locales = locales.ToList();
        if (this.locales.Count == 0) throw new ArgumentException("A localization package needs a locale.", nameof(locales));
        SelectedIndex = Math.Min(EnglishIndex, this.locales.Count - 1);
    }

    public IReadOnlyList<Locale> AvailableLocales => locales;

    /// <summary>False until <see cref="Initialize"/> has run.</summary>
    public bool InitializationFinished { get; private set; }

    public int SelectedIndex { get; private set; }

    public Locale Selected => locales[SelectedIndex];

    public event Action<Locale>? SelectedLocaleChanged;

    /// <summary>Loads the tables (optionally replacing a locale's texts) and marks the package ready.</summary>
    public void Initialize(IReadOnlyDictionary<int, IReadOnlyDictionary<string, string>>? tables = null)
    {
        if (tables != null)
        {
            foreach (var (index, texts) in tables)
            {
                if (index < 0 || index >= locales.Count) continue;
                var l = locales[index];
                locales[index] = new Locale(l.Code, l.Name, texts, l.RightToLeft);
            }
        }
        InitializationFinished = true;
    }

    /// <summary>Selects the locale at an index. Refused (false, logged) before initialisation or for
    /// an index with no locale.</summary>
    public bool Select(int index)
    {
        if (!InitializationFinished)
        {
            Log.Line($"Localization: locale {index} asked for before initialisation finished");
            return false;
        }
        if (index < 0 || index >= locales.Count)
        {
            Log.Line($"Localization: no locale at index {index}");
            return false;
        }
        if (SelectedIndex == index) return true;
        SelectedIndex = index;
        SelectedLocaleChanged?.Invoke(locales[index]);
        return true;
    }

    /// <summary>The text for a key in the selected language, else English, else the key.</summary>
    public string Get(string key)
    {
        if (Selected.Texts.TryGetValue(key, out var t)) return t;
        if (EnglishIndex < locales.Count && locales[EnglishIndex].Texts.TryGetValue(key, out var en)) return en;
        return key;
    }
}
