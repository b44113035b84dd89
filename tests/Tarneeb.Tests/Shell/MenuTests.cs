/*
 * Drives the shell's menus through a running scene: taps go in through t.host, and the checks read
 * positions, texts, log lines and static services back. Slides take simulated time, so Settle or
 * Run comes before a resting position is read. A configuration has to be written through
 * storedBefore, before the scene is built, while Services.Browser is replaced after that and
 * before the game is opened. The configuration loader is also tested alone on a temporary folder,
 * and the restart popup on a table fixture with a match being played.
 */
using System.Numerics;
using Tarneeb.Platform;
using Tarneeb.Shell;
using Tarneeb.Table;

namespace Tarneeb.Tests.Shell;

public class MenuTests : ScopedTest
{
    /// <summary>
    /// Takes the place of the real browser: it keeps each address and reports success, so a test
    /// can compare the exact list and no browser window starts.
    /// </summary>
    private sealed class RecordingBrowser : IWebBrowser
    {
        public readonly List<string> opened = [];
        public bool Open(string url)
        {
            opened.Add(url);
            return true;
        }
    }

    /// <summary>
    /// Writes the file that ShellConfig.Load looks for in the given folder, so it has to run before
    /// the load.
    /// </summary>
    private static void Configure(string folder, string json) => File.WriteAllText(Path.Combine(folder, ShellConfig.FILE_NAME), json);

    /// <summary>
    /// The bundle name replaces {id} in the address. Sharing uses shareGameId, here the Hearts
    /// bundle, whichever games are listed.
    /// </summary>
    private const string TwoGames =
        "{\"storePageAddress\":\"https://store.example/details?id={id}\",\"shareGameId\":\"com.example.hearts\"," +
        "\"otherGames\":[{\"gameName\":\"Hearts\",\"androidGameBundle\":\"com.example.hearts\"},{\"gameName\":\"Spades\",\"androidGameBundle\":\"com.example.spades\"}]}";

    [Fact]
    public void TheOtherGamesIconTogglesThePopupAboveTheBar()
    {
        using var t = new ShellFixture();
        var popup = t.View(GamesScript.POPUP);
        var parked = popup.Position;
        // The parked centre is half the 1280 width across and 0.2 * 720 = 144 units below the
        // bottom edge, since y grows upwards.
        Assert.Equal(new Vector3(640, -0.2f * 720, 1), parked);
        t.host.Tap(t.View("bottomBar/" + GamesScript.ICON));
        t.Settle();
        var bar = t.View("bottomBar").ScreenBounds;
        Assert.True(popup.ScreenBounds.yMin >= bar.yMax, "the open popup sits above the bottom bar");
        // This fixture writes no configuration, so the list is empty and the popup shows its
        // notice instead.
        Assert.Equal("No other games are set up yet.", t.TextOf("othergamesnone"));
        Assert.Contains(t.audio.Played, p => p.path == "audio/defaultNotification");

        t.host.Tap(t.View("bottomBar/" + GamesScript.ICON));
        t.Settle();
        Assert.Equal(parked, popup.Position);
        Assert.False(t.On<GamesScript>("bottomBar/" + GamesScript.ICON).open);
    }

    [Fact]
    public void APressOutsideThePopupClosesItAndOneOnItDoesNot()
    {
        using var t = new ShellFixture();
        var games = t.On<GamesScript>("bottomBar/" + GamesScript.ICON);
        games.show();
        t.Settle();
        // The title lies inside the popup, so this press must not count as one outside it.
        t.host.Tap(t.View("othergamestitle"));
        Assert.True(games.open);
        t.PressAt(ShellFixture.EmptyFelt);
        t.Settle();
        Assert.False(games.open);
        Assert.Equal(new Vector3(640, -0.2f * 720, 1), t.View(GamesScript.POPUP).Position);
    }

    [Fact]
    public void APopupClosedWhileItSlidesInStaysAway()
    {
        using var t = new ShellFixture();
        var games = t.On<GamesScript>("bottomBar/" + GamesScript.ICON);
        games.show();
        // After 0.1 seconds the slide in is still under way. If close() left it running, it could
        // carry the popup back onto the screen after the slide out.
        t.host.Run(0.1);
        games.close();
        t.Settle();
        Assert.Equal(new Vector3(640, -0.2f * 720, 1), t.View(GamesScript.POPUP).Position);
    }

    [Fact]
    public void AGameOpensItsConfiguredStorePageAndClosesThePopup()
    {
        var browser = new RecordingBrowser();
        using var t = new ShellFixture(storedBefore: _ => Configure(DataFolder.Current!, TwoGames));
        Services.Browser = browser;
        var games = t.On<GamesScript>("bottomBar/" + GamesScript.ICON);
        games.show();
        t.Settle();
        // Buttons are numbered from 1 in the order of the file, so the second entry, Spades, is
        // othergame2.
        Assert.Equal("Spades", t.TextOf("othergame2/buttonText"));
        t.host.Tap(t.View("othergame2"));
        Assert.Equal(["https://store.example/details?id=com.example.spades"], browser.opened);
        Assert.False(games.open);
    }

    [Fact]
    public void WithoutAStorePageAddressNothingIsOpened()
    {
        var browser = new RecordingBrowser();
        using var t = new ShellFixture(storedBefore: _ => Configure(DataFolder.Current!, "{\"otherGames\":[{\"gameName\":\"Hearts\",\"androidGameBundle\":\"com.example.hearts\"}]}"));
        Services.Browser = browser;
        // open() is called directly because the popup is still parked off screen, where a tap
        // could not reach the button.
        t.On<OpenPlayStore>("othergame1").open();
        Assert.Empty(browser.opened);
        Assert.True(t.Says("No store page address is configured for 'com.example.hearts'"));
    }

    /// <summary>
    /// With an empty configuration the page is an empty string: the text still reaches the
    /// clipboard and ends after "Android : ".
    /// </summary>
    [Theory]
    [InlineData(TwoGames, "https://store.example/details?id=com.example.hearts")]
    [InlineData("{}", "")]
    public void ShareCopiesTheTextToTheClipboardAndTheBannerSaysSo(string config, string page)
    {
        using var t = new ShellFixture(storedBefore: _ => Configure(DataFolder.Current!, config));
        t.host.Tap(t.View("bottomBar/icon3"));
        Assert.Equal("One of the best  Whist game.\n\n Android : " + page, Services.Clipboard.GetText());
        Assert.Equal("Copied to the clipboard", t.TextOf("playwarningv2/playwarningtxtv2"));
        // The banner's top edge must have come down to the 720 high screen's edge; the extra 0.5
        // allows for rounding.
        t.host.Run(0.2);
        Assert.True(t.View("playwarningv2").ScreenBounds.yMax <= 720.5f, "the banner is on screen");
    }

    /// <summary>
    /// Cut-off JSON and an array in place of an object are both logged and give an empty
    /// configuration. A null game list becomes an empty one while the address is kept, and as that
    /// address has no {id}, the bundle name is appended: "?id=" gives "?id=com.a".
    /// </summary>
    [Theory]
    [InlineData("{\"storePageAddress\":", "ignored")]
    [InlineData("[1,2,3]", "ignored")]
    [InlineData("{\"otherGames\":null,\"storePageAddress\":\"https://s.example/?id=\"}", null)]
    public void ABrokenConfigurationIsLoggedAndLeavesNothingConfigured(string json, string? logged)
    {
        using var folder = new Platform.TempFolder();
        var lines = new List<string>();
        void On(string l) => lines.Add(l);
        // The event is static, so the handler is removed in the finally block; otherwise it would
        // go on collecting lines from later tests.
        Log.LineWritten += On;
        try
        {
            Configure(folder.Path, json);
            var config = ShellConfig.Load(folder.Path);
            Assert.NotNull(config.otherGames);
            Assert.Empty(config.otherGames);
            if (logged != null) Assert.Contains(lines, l => l.Contains(logged, StringComparison.Ordinal));
            else Assert.Equal("https://s.example/?id=com.a", config.StorePage("com.a"));
        }
        finally { Log.LineWritten -= On; }
    }

    [Fact]
    public void AnOversizedConfigurationIsNotRead()
    {
        using var folder = new Platform.TempFolder();
        // The value alone fills the limit and the JSON around it adds 18 bytes. The text is well
        // formed, so only its size can leave shareGameId empty.
        Configure(folder.Path, "{\"shareGameId\":\"" + new string('x', (int)ShellConfig.MaxFileBytes) + "\"}");
        Assert.Equal("", ShellConfig.Load(folder.Path).shareGameId);
    }

    [Fact]
    public void TheQuitDialogShowsWhileEscapeIsHeldAndItsControlsCloseOrQuit()
    {
        using var t = new ShellFixture();
        var dialog = t.View(QuitGame.DIALOG);
        var quit = t.On<QuitGame>("ScriptEmpty");
        // Hidden means parked at x = 5120, four screen widths across. Showing and cancelling move
        // the dialog within the call, so no time is run before the checks.
        Assert.Equal(new Vector3(4 * 1280, 360, 0), dialog.Position);
        quit.show();
        Assert.Equal(new Vector3(640, 360, 0), dialog.Position);
        // The veil takes every press: nothing under the dialog answers.
        Assert.Same(t.View("quitveil"), t.host.Scene.HitTest(new Vector2(100, 600)));

        t.host.Tap(t.View("quitcancel"));
        Assert.Equal(new Vector3(4 * 1280, 360, 0), dialog.Position);
        Assert.True(t.Says("Closing"));
        Assert.False(t.host.Game.QuitRequested);

        quit.show();
        t.host.Tap(t.View("quitconfirm"));
        Assert.True(t.Says("Quitting"));
        Assert.True(t.host.Game.QuitRequested);
    }

    [Fact]
    public void CloseDialogueTakesItsDialogAwaySlidingOrAtOnce()
    {
        using var t = new ShellFixture();
        var dialog = t.host.Scene.Create("testdialog", t.host.Scene.Root);
        var away = new Vector3(640, -3 * 720, 0);
        // DISAPPEAR puts the dialog at its away position, y = -2160, within close() itself.
        var control = t.host.Scene.Create("testclose", t.host.Scene.Root).AddBehaviour(new CloseDialogue { dialogue = dialog, closeMode = CloseMode.DISAPPEAR });
        control.close();
        Assert.Equal(away, dialog.Position);

        dialog.Position = new Vector3(640, 360, 0);
        control.closeMode = CloseMode.MOVE_AWAY;
        control.close();
        // MOVE_AWAY slides from y = 360 to -2160. At 0.5 seconds the dialog must be strictly
        // between the two, and after 1.1 seconds in all it must have arrived.
        t.host.Run(0.5);
        Assert.InRange(dialog.Position.Y, away.Y + 1, 359);
        t.host.Run(0.6);
        Assert.Equal(away, dialog.Position);

        var box = dialog.AddBehaviour<DialogueBox>();
        box.show();
        t.host.Run(1.1);
        Assert.Equal(new Vector3(640, 240, 0), dialog.Position);
    }
}

public class RestartPopupTests : ScopedTest
{
    [Fact]
    public void TheRestartPopupAsksFirstAndItsConfirmationDealsANewMatch()
    {
        // The flag is static, so a true value left by an earlier test would make the first tap
        // close the popup instead of opening it.
        RestartScript.open = false;
        using var t = new Table.TableFixture(seed: 5);
        // Waits for a dealt game, so that first holds a real match; were it null, the NotSame
        // check at the end would prove nothing.
        t.runUntil(() => GamePlay.matchState?.latestCallbreakGame != null, 1);
        var first = GamePlay.matchState;
        var popup = t.View(RestartScript.POPUP);
        var icon = t.View("bottomBar/" + RestartScript.ICON);

        t.host.Tap(icon);
        t.host.Run(0.5);
        Assert.True(RestartScript.open);
        Assert.Equal(new Vector3(640, 360, 1), popup.Position);
        Assert.True(t.View("darkbkg").Image!.Enabled);
        t.host.Tap(icon);
        t.host.Run(0.5);
        Assert.False(RestartScript.open);
        Assert.Equal(new Vector3(640, -0.2f * 720, 1), popup.Position);

        t.host.Tap(icon);
        t.host.Run(0.3);
        // Far to the left of the centred popup: the press closes it, and the match object must
        // stay the same one.
        t.host.Tap(new Vector2(30, 400)); // outside
        t.host.Run(0.3);
        Assert.False(RestartScript.open);
        Assert.Same(first, GamePlay.matchState);

        t.host.Tap(icon);
        t.host.Run(0.3);
        t.host.Tap(t.View("restartgame/restartconfirm"));
        Assert.False(RestartScript.open);
        // The popup closes with the tap, but the new match is looked for only after 3.3 seconds of
        // play time.
        t.host.Run(3.3);
        Assert.NotNull(GamePlay.matchState);
        Assert.NotSame(first, GamePlay.matchState);
        Assert.NotNull(GamePlay.matchState!.latestCallbreakGame);
    }
}
