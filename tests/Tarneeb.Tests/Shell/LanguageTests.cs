using Tarneeb.Platform;
using Tarneeb.Shell;

namespace Tarneeb.Tests.Shell;

public class ArabicTextTests
{
    [Theory]
    // A letter alone takes its isolated form.
    [InlineData("\u0628", "\uFE8F")]
    // beh-alef-beh: initial beh, final alef (alef joins only to the right), isolated beh after it.
    [InlineData("\u0628\u0627\u0628", "\uFE91\uFE8E\uFE8F")]
    // beh-beh-beh: initial, medial, final.
    [InlineData("\u0628\u0628\u0628", "\uFE91\uFE92\uFE90")]
    // lam-alef becomes one ligature, isolated at the start and final after a joining letter.
    [InlineData("\u0644\u0627", "\uFEFB")]
    [InlineData("\u0628\u0644\u0627", "\uFE91\uFEFC")]
    // A mark between letters does not break the join and stays in place.
    [InlineData("\u0628\u064E\u0628", "\uFE91\u064E\uFE90")]
    // dal-alef-reh: letters that join only to the right stay apart from what follows.
    [InlineData("\u062F\u0627\u0631", "\uFEA9\uFE8D\uFEAD")]
    // A space ends a word's joins; Latin text and digits are left alone.
    [InlineData("\u0628\u0628 Ok 12", "\uFE91\uFE90 Ok 12")]
    public void LettersTakeTheFormOfTheirPlaceInTheWord(string logical, string shaped) =>
        Assert.Equal(shaped, ArabicShaper.Shape(logical));

    [Theory]
    // Right-to-left letters run from the right: the display string is reversed.
    [InlineData("\u0627\u0628\u062A", "\u062A\u0628\u0627")]
    // Numbers and their separators keep their order inside an Arabic line.
    [InlineData("\u0627\u0628 3/50", "3/50 \u0628\u0627")]
    [InlineData("\u0627\u0628 -9", "-9 \u0628\u0627")]
    // A Latin run keeps its own order and its place reads from the right.
    [InlineData("\u0627 Enter \u0628", "\u0628 Enter \u0627")]
    // Brackets facing an Arabic run are mirrored.
    [InlineData("\u0627 (H)", "(H) \u0627")]
    [InlineData("(\u0627\u0628)", "(\u0628\u0627)")]
    // A left-to-right line with an Arabic word keeps its order around the word.
    [InlineData("Say \u0627\u0628 now", "Say \u0628\u0627 now")]
    // Without right-to-left letters nothing changes.
    [InlineData("Round 3 (H)", "Round 3 (H)")]
    public void ALineIsPutInDisplayOrder(string logical, string visual) =>
        Assert.Equal(visual, BidiText.Visual(logical));

    [Theory]
    // A leading sign stays with its number wherever the number stands in an Arabic line, and a
    // signed number alone is drawn as it is: "-7" and "+10" read as in English.
    [InlineData("-7", "-7")]
    [InlineData("+10", "+10")]
    [InlineData("Us -7", "-7 \uFEE6\uFEA4\uFEE7")]
    [InlineData("Scores: us -7, them 6", "6 \uFEE2\uFEEB \u060C-7 \uFEE6\uFEA4\uFEE7 :\uFE94\uFEA0\uFEF4\uFE98\uFEE8\uFEDF\uFE8D")]
    [InlineData("Scores: us 6, them -7", "-7 \uFEE2\uFEEB \u060C6 \uFEE6\uFEA4\uFEE7 :\uFE94\uFEA0\uFEF4\uFE98\uFEE8\uFEDF\uFE8D")]
    // A plus sign is part of the number's piece of the pattern too, so the text is still translated.
    [InlineData("Scores: us +10, them -7", "-7 \uFEE2\uFEEB \u060C+10 \uFEE6\uFEA4\uFEE7 :\uFE94\uFEA0\uFEF4\uFE98\uFEE8\uFEDF\uFE8D")]
    [InlineData("Round -7", "-7 \uFE94\uFEDF\uFEEE\uFEA0\uFEDF\uFE8D")]
    public void ASignedNumberReadsAsInEnglishInsideArabicText(string english, string drawn)
    {
        Services.Reset();
        Localizer.ClearCache();
        TarneebTexts.Install(Services.Localization);
        try
        {
            Assert.True(Services.Localization.Select(LocalizationPackage.ArabicIndex));
            Assert.Equal(drawn, Localizer.ForScreen(Localizer.Translate(english)));
        }
        finally
        {
            Services.Reset();
            Localizer.ClearCache();
        }
    }

    [Theory]
    // Signs met in the line itself: after a colon, in brackets, the minus sign U+2212, touching a word.
    [InlineData("\u0628: -7", "-7 :\u0628")]
    [InlineData("\u0628 (-7)", "(-7) \u0628")]
    [InlineData("\u0628 \u22127", "\u22127 \u0628")]
    [InlineData("\u0628-7 +10", "+10 -7\u0628")]
    public void ASignBeforeADigitIsPartOfTheNumber(string logical, string visual) =>
        Assert.Equal(visual, BidiText.Visual(logical));

    [Theory]
    // "نُسخ": the damma leaves the joined word and goes on the noon it follows (drawn rightmost).
    [InlineData("\u0646\u064F\u0633\u062E", "\uFEA6\uFEB4\uFEE7", new[] { 2 }, "\u064F")]
    // "مرّر": the shadda goes on the first reh, the joined (final) one.
    [InlineData("\u0645\u0631\u0651\u0631", "\uFEAD\uFEAE\uFEE3", new[] { 1 }, "\u0651")]
    // "طلبًا": the tanween goes on the beh before the alef.
    [InlineData("\u0637\u0644\u0628\u064B\u0627", "\uFE8E\uFE92\uFEE0\uFEC3", new[] { 1 }, "\u064B")]
    // Two marks on one letter both go on it; the signed numbers stay whole, in the line's order.
    [InlineData("\u0628\u0651\u064E +10 -9", "-9 +10 \uFE8F", new[] { 7, 7 }, "\u0651\u064E")]
    public void MarksComeOutOfTheJoinedWordOntoTheirLetter(string logical, string letters, int[] on, string marks)
    {
        var placed = new List<(int letter, char mark)>();
        Assert.Equal(letters, ArabicShaper.SplitMarks(Localizer.ForScreen(logical), placed));
        Assert.Equal(on, placed.Select(p => p.letter));
        Assert.Equal(marks, new string(placed.Select(p => p.mark).OrderBy(c => marks.IndexOf(c)).ToArray()));
    }

    [Fact]
    public void APieceEndingInMarksPutsThemOnItsLastLetter()
    {
        var placed = new List<(int letter, char mark)>();
        Assert.Equal("\uFEE7", ArabicShaper.SplitMarks("\uFEE7\u064F", placed));
        Assert.Equal([(0, '\u064F')], placed);
        Assert.Equal("+10", ArabicShaper.SplitMarks("+10", placed));
        Assert.Empty(placed);
    }

    [Fact]
    public void TheLanguageNameIsDrawnJoinedAndFromTheRight()
    {
        // "العربية": each letter in its joined form (a lam before ain is no ligature), reversed for display.
        string screen = Localizer.ForScreen("\u0627\u0644\u0639\u0631\u0628\u064A\u0629");
        Assert.Equal("\uFE94\uFEF4\uFE91\uFEAE\uFECC\uFEDF\uFE8D", screen);
    }
}

public class LocalizerTests : ScopedTest
{
    public LocalizerTests()
    {
        Services.Reset();
        Localizer.ClearCache();
        TarneebTexts.Install(Services.Localization);
    }

    public override void Dispose()
    {
        Services.Reset();
        Localizer.ClearCache();
        base.Dispose();
    }

    [Fact]
    public void EnglishShowsTheGamesOwnTexts()
    {
        Assert.Equal(LocalizationPackage.EnglishIndex, Services.Localization.SelectedIndex);
        Assert.Equal("Settings", Localizer.Translate("Settings"));
        Assert.Equal("Round 3", Localizer.Translate("Round 3"));
    }

    [Theory]
    [InlineData("Settings", "الإعدادات")]
    // Numbers and icons stand as {0}, {1} in a pattern and come back in their places.
    [InlineData("Player have to play  <sprite=3>", "عليك أن تلعب  <sprite=3>")]
    [InlineData("3 / 4", "3 / 4")]
    [InlineData("Win 50 Tarneeb matches", "اربح 50 مباراة طرنيب")]
    // A text of several lines with no entry of its own is translated line by line.
    [InlineData("Settings\nMusic", "الإعدادات\nالموسيقى")]
    // A text the table lacks is shown as it is.
    [InlineData("Nothing like this", "Nothing like this")]
    [InlineData("12/50", "12/50")]
    public void ArabicTranslatesWholeTextsAndPatterns(string english, string arabic)
    {
        Assert.True(Services.Localization.Select(LocalizationPackage.ArabicIndex));
        Assert.Equal(arabic, Localizer.Translate(english));
    }

    [Theory]
    [InlineData("Round 12 of 13", "Round {0} of {1}", new[] { "12", "13" })]
    [InlineData("-9 and <sprite=0>", "{0} and {1}", new[] { "-9", "<sprite=0>" })]
    [InlineData("us +10, them -7", "us {0}, them {1}", new[] { "+10", "-7" })]
    [InlineData("Bid 9-10", "Bid {0}-{1}", new[] { "9", "10" })]
    // An icon tag is one piece, whatever its index.
    [InlineData("<sprite=12>", "{0}", new[] { "<sprite=12>" })]
    public void APatternNamesEachNumberAndIconInOrder(string text, string pattern, string[] pieces)
    {
        var found = new List<string>();
        Assert.Equal(pattern, Localizer.Pattern(text, found));
        Assert.Equal(pieces, found);
    }

    [Fact]
    public void ATranslationMayReorderThePieces()
    {
        var table = new Dictionary<string, string> { ["{0} of {1}"] = "{1} من {0}" };
        Assert.Equal("13 من 4", Localizer.TranslateIn(table, "4 of 13"));
    }
}

public class LocaleSelectionTests : ScopedTest
{
    private static bool HasArabic(string s) => s.Any(c => c is >= '\u0600' and <= '\u06FF');

    [Theory]
    [InlineData(null, LocalizationPackage.EnglishIndex)]
    [InlineData(1, LocalizationPackage.EnglishIndex)]
    [InlineData(0, LocalizationPackage.ArabicIndex)]
    // An index with no locale is refused: English stays and the stored value is not rewritten.
    [InlineData(7, LocalizationPackage.EnglishIndex)]
    public void AtStartTheStoredLanguageIsApplied(int? stored, int selected)
    {
        using var t = new ShellFixture(storedBefore: p => { if (stored is int s) p.SetInt(LocaleSelectorScript.LOCALE_KEY, s); });
        Assert.Equal(selected, Services.Localization.SelectedIndex);
        Assert.Equal(stored ?? 1, t.prefs.GetInt(LocaleSelectorScript.LOCALE_KEY, -1));
    }

    [Fact]
    public void TheLanguageButtonsSwitchAndStoreTheLanguage()
    {
        using var t = new ShellFixture();
        t.StartMatch(pastBidding: true);
        t.host.Tap(t.View("bottomBar/settingsiconbtn"));
        t.Settle();
        t.host.Tap(t.View("languagearabic"));
        Assert.Equal(LocalizationPackage.ArabicIndex, Services.Localization.SelectedIndex);
        Assert.Equal(0, t.prefs.GetInt(LocaleSelectorScript.LOCALE_KEY, -1));
        Assert.Equal("الإعدادات", Localizer.Translate(t.TextOf("settingstitle")));
        Assert.Equal(LanguageButtonScript.ChosenColour, t.View("languagearabic").Image!.Color);

        t.host.Tap(t.View("languageenglish"));
        Assert.Equal(1, t.prefs.GetInt(LocaleSelectorScript.LOCALE_KEY, -1));
        Assert.Equal("Settings", Localizer.Translate(t.TextOf("settingstitle")));
        Assert.Equal(LanguageButtonScript.ChosenColour, t.View("languageenglish").Image!.Color);
    }

    // Texts the table and its panels set while a match is played, beyond those the scene is built with.
    public static readonly string[] TextsOfPlay =
    [
        "No BID in this round. Starting new Round", "Starting \nNew Match", "Game \nResuming", "Your turn", "Bid",
        "Player have to play  <sprite=2>", "Player have to play higher", "Player have to trump with", "Player have to play HIGHER ",
        "Objective", "GamePlay", "GamePlay (Trump)", "Scoring", "Copied to the clipboard", "Thank you!\nYour rating helps other players find the game.",
        "Win 50 Tarneeb matches", "Win 10 match when opponent score is less than zero", "Win all 13 rounds 5 times", "Bid 10 or more and win the round",
        GalleryPromptScript.NOT_A_PICTURE,
        .. PreferencesStore.SaveProblems.Select(Tarneeb.Table.SaveWarning.ProblemText), Tarneeb.Table.SaveWarning.RECOVERED_TEXT,
    ];

    [Fact]
    public void EveryTextOfTheTableAndItsPanelsHasAnArabicForm()
    {
        using var t = new ShellFixture();
        Assert.True(Services.Localization.Select(LocalizationPackage.ArabicIndex));
        var texts = t.host.Scene.All().Select(v => v.Text?.Text).Where(s => !string.IsNullOrEmpty(s)).Select(s => s!).Concat(TextsOfPlay);
        var untranslated = texts.Distinct()
            .Where(s => s.Any(char.IsAsciiLetter))
            .Where(s => s != "English" && !System.Text.RegularExpressions.Regex.IsMatch(s, @"^\d \u00b7 [SHDC]$"))
            .Where(s => !HasArabic(Localizer.Translate(s)))
            .ToList();
        Assert.True(untranslated.Count == 0, "untranslated: " + string.Join(" | ", untranslated.Select(s => s.Replace("\n", "\\n"))));
    }
}
