/*
 * Drives a headless game by simulated keys and pointer presses and checks where the keyboard focus
 * lands, that the focus ring is drawn there, and what each key brings about. Tests of the back key
 * and the statistics panel run on the table fixture, the others on the shell fixture. A test opens
 * a panel, sends input, steps or settles the host so that scripts and slides catch up, then reads
 * the focused control from KeyboardFocus. Several outcomes are read from static state such as
 * RestartScript.open, GamePlay.matchState and RatingManager.ratingSet, so the order of opening,
 * closing and checking within a test matters.
 */
using System.Numerics;
using Tarneeb.Platform;
using Tarneeb.Progress;
using Tarneeb.Shell;
using Tarneeb.Table;

namespace Tarneeb.Tests.Shell;

/// <summary>The panels and dialogs by keyboard: the back key however short, the focus ring, the shortcuts.</summary>
public class KeyboardTests : ScopedTest
{
    private static KeyboardFocus Focus(ShellFixture t) => t.On<KeyboardFocus>("ScriptEmpty");

    private static string? FocusedName(ShellFixture t) => Focus(t).Focused?.Name;

    /// <summary>
    /// Shown is judged by place, not by an active flag: the dialog must stand at exactly (640, 360,
    /// 0), so one that is still away from that spot counts as not shown.
    /// </summary>
    private static bool QuitShown(ShellFixture t) => t.View(QuitGame.DIALOG).Position == new Vector3(640, 360, 0);

    /// <summary>
    /// The modifier goes down before the key and comes up only after it, so the key is read while
    /// the modifier is held. The extra frame lets the scripts act before the caller checks.
    /// </summary>
    private static void Chord(ShellFixture t, string modifier, string key)
    {
        t.host.Input.KeyDown(modifier);
        t.host.PressKey(key);
        t.host.Input.KeyUp(modifier);
        t.host.Step(1.0 / 60);
    }

    // The real table, whose controller reads the back key.
    private static Table.TableFixture Table()
    {
        var t = new Table.TableFixture(seed: 5);
        // Waits until the match has a hand, so that the keys sent by a test reach a table already
        // in play.
        t.runUntil(() => GamePlay.matchState?.latestCallbreakGame != null, 1);
        return t;
    }

    private static bool QuitShown(HeadlessHost host) => host.Scene.FindObject(QuitGame.DIALOG)!.Position == new Vector3(640, 360, 0);

    [Fact]
    public void AnEscapePressLetGoBeforeTheFrameStillShowsTheQuitDialog()
    {
        using var t = Table();
        // Both events arrive before the frame is stepped, so by then the key is up again. Code
        // that only asked whether the key is held during a frame would miss this press.
        t.host.Input.KeyDown("escape");
        t.host.Input.KeyUp("escape");
        t.host.Step(1.0 / 60);
        Assert.True(QuitShown(t.host));
    }

    /// <summary>
    /// Follows both answers: Return on the first focused control closes the dialog and the game
    /// goes on, then a second opening is moved to the other button and confirmed with Space.
    /// </summary>
    [Fact]
    public void TheQuitDialogIsAnsweredByKeysWithTheFocusFirstOnStay()
    {
        using var t = Table();
        var focus = t.host.Scene.FindObject("ScriptEmpty")!.GetBehaviour<KeyboardFocus>()!;
        var stay = t.host.Scene.FindObject("quitcancel")!;
        t.host.PressKey("escape");
        Assert.Same(stay, focus.Focused);
        var ring = t.host.Scene.FindObject(KeyboardFocus.RING)!;
        Assert.True(ring.ActiveSelf);
        Assert.True(ring.ScreenBounds.Contains(stay.ScreenBounds.center));
        // The ring must surround its control, so sharing a centre is not enough: it has to be
        // wider too.
        Assert.True(ring.ScreenBounds.width > stay.ScreenBounds.width);

        t.host.PressKey("return");
        t.host.Step(1.0 / 60);
        Assert.False(QuitShown(t.host));
        Assert.False(t.host.Game.QuitRequested);
        Assert.False(ring.ActiveSelf);

        // Opening again puts the focus back on the staying button, which is why a single Left is
        // enough to reach quitconfirm.
        t.host.PressKey("escape");
        t.host.PressKey("left");
        Assert.Equal("quitconfirm", focus.Focused?.Name);
        t.host.PressKey("space");
        Assert.True(t.host.Game.QuitRequested);
    }

    /// <summary>
    /// Each row pairs a name that Open understands with the control that shuts that panel without
    /// any other effect; for the restart question that is its cancel button. A new panel needs a
    /// row here and a case in Open.
    /// </summary>
    public static TheoryData<string, string> Panels => new()
    {
        { "settings", "settingsclose" },
        { "achievements", "achievementclose" },
        { "howtoplay", "howtoplayclose" },
        { "restart", "restartcancel" },
        { "profile", "avatarclose" },
        { "rating", RatingManager.CLOSE_BUTTON },
    };

    /// <summary>
    /// Opens a panel by its script or by tapping its icon, lets it settle and returns the group
    /// that now holds the focus. A panel that failed to open, or a name with no case, leaves no
    /// open group and throws here rather than failing later in a puzzling way.
    /// </summary>
    private static ViewObject Open(ShellFixture t, string panel)
    {
        switch (panel)
        {
            case "settings": t.On<SettingsScript>("ScriptEmpty").enable(); break;
            case "achievements": t.host.Tap(t.View("bottomBar/" + AchievementScript.ICON)); break;
            case "howtoplay": t.host.Tap(t.View(HowToPlayScript.HELP_BUTTON)); break;
            case "restart": t.host.Tap(t.View("bottomBar/" + RestartScript.ICON)); break;
            case "profile": t.host.Tap(t.View("playersouthavatar")); break;
            case "rating": t.On<RatingManager>(RatingManager.PANEL).open(); break;
        }
        t.Settle();
        return KeyboardFocus.openGroup() ?? throw new InvalidOperationException(panel + " did not open");
    }

    [Theory]
    [InlineData(1.0 / 60)]
    [InlineData(0.6)] // a frame long enough for the whole slide
    public void TheRingKeepsToItsControlWhileThePanelSlidesAndGoesWithIt(double frame)
    {
        using var t = new ShellFixture();
        t.StartMatch(pastBidding: true);
        var ring = t.View(KeyboardFocus.RING);
        // Run after every frame, it holds two rules: the ring is active exactly when some control
        // is focused, and then their centres lie less than half a unit apart. A ring placed from
        // the previous frame's position would trail a sliding panel and break the second.
        void Check(string when)
        {
            var focused = Focus(t).Focused;
            Assert.Equal(focused != null, ring.ActiveSelf);
            if (focused == null) return;
            var (r, c) = (ring.ScreenBounds.center, focused.ScreenBounds.center);
            Assert.True(Vector2.Distance(r, c) < 0.5f, $"{when}: the ring at {r}, its control at {c}");
        }
        t.host.Tap(t.View(HowToPlayScript.HELP_BUTTON));
        // With frames of 0.6 s the loop steps twice, at 0 and 0.6, covering 1.2 s; with frames of
        // 1/60 s it takes about 48 steps and samples the slide closely.
        for (double s = 0; s < 0.8; s += frame)
        {
            t.host.Step(frame);
            Check($"opening, {s:F2} s");
        }
        Assert.True(ring.ActiveSelf);
        t.On<HowToPlayScript>(HowToPlayScript.PANEL).close();
        for (double s = 0; s < 0.8; s += frame)
        {
            t.host.Step(frame);
            Check($"closing, {s:F2} s");
        }
        Assert.False(ring.ActiveSelf);
    }

    [Fact]
    public void TheStatisticsStartOnCloseAndTheirResetQuestionIsAnsweredByKeys()
    {
        var counters = new MemoryPreferences();
        // A count of 3 is stored beforehand so that the 0 read at the end can only come from the
        // reset.
        counters.SetInt(PlayerStatistics.MATCHES_PLAYED, 3);
        var stats = PlayerStatistics.Current = new PlayerStatistics(counters);
        using var t = Table();
        var focus = t.Behaviour<KeyboardFocus>("ScriptEmpty");
        t.host.Tap(t.View("bottomBar/" + StatisticsView.ICON));
        t.host.Step(0.1);
        Assert.Equal("statisticsclose", focus.Focused?.Name);
        // Tabs at most four times, so a reset button that cannot be reached ends the loop instead
        // of hanging the test; the confirmation check below then fails.
        for (int i = 0; i < 4 && focus.Focused?.Name != "statisticsreset"; i++) t.host.PressKey("tab");
        t.host.PressKey("return");
        t.host.Step(1.0 / 60);
        Assert.True(t.View(StatisticsView.PANEL + "/statisticsconfirm").ActiveSelf);
        Assert.Equal("statisticsconfirmno", focus.Focused?.Name);
        // The question opens on the harmless answer, so wiping the counters takes a deliberate
        // move to the other button.
        t.host.PressKey("left");
        Assert.Equal("statisticsconfirmyes", focus.Focused?.Name);
        t.host.PressKey("return");
        t.host.Step(1.0 / 60);
        Assert.False(t.View(StatisticsView.PANEL + "/statisticsconfirm").ActiveSelf);
        Assert.Equal(0, stats.get(PlayerStatistics.MATCHES_PLAYED));
        Assert.Equal("statisticsclose", focus.Focused?.Name);
    }

    [Theory]
    [MemberData(nameof(Panels))]
    public void TabVisitsEveryControlOfTheOpenPanelOnceAndEnterPressesIt(string panel, string close)
    {
        // The flag is static and would outlive an earlier panel, so it is cleared before the
        // fixture is built.
        RestartScript.open = false;
        using var t = new ShellFixture();
        t.StartMatch(pastBidding: true);
        var group = Open(t, panel);
        // Every view of the panel that takes presses is reached, and nothing outside it.
        var controls = new HashSet<ViewObject>();
        var stack = new Stack<ViewObject>(group.Children);
        while (stack.Count > 0)
        {
            var v = stack.Pop();
            // A view counts if it takes input, is active with all its parents and is not nearly
            // transparent; without an image it counts as opaque. The walk does not go inside a
            // control it has counted, so a pressable view nested there is not expected as a stop
            // of its own.
            if (v.TakesInput && v.ActiveInHierarchy && (v.Image?.Alpha ?? 1) > 0.05f) controls.Add(v);
            else foreach (var c in v.Children) stack.Push(c);
        }
        var seen = new List<ViewObject>();
        // Tab is pressed once per expected control, the focus being noted before each press. A
        // repeated stop shows up as a missing one: with three controls, visits a, b, a leave two
        // distinct names and the comparison fails.
        for (int i = 0; i < controls.Count; i++)
        {
            seen.Add(Focus(t).Focused!);
            t.host.PressKey("tab");
        }
        Assert.Equal(controls.OrderBy(v => v.Path), seen.Distinct().OrderBy(v => v.Path));
        Assert.Same(seen[0], Focus(t).Focused); // round again

        while (FocusedName(t) != close) t.host.PressKey("tab");
        t.host.PressKey("return");
        t.Settle();
        Assert.Null(KeyboardFocus.openGroup());
        Assert.False(t.View(KeyboardFocus.RING).ActiveSelf);
    }

    /// <summary>
    /// The avatars stand four to a row, so Down from avatar2 lands on avatar6. Left from avatar5,
    /// the first of its row, leaves the grid for the gallery button.
    /// </summary>
    [Fact]
    public void ArrowsMoveToTheNearestControlThatWay()
    {
        using var t = new ShellFixture();
        Open(t, "profile");
        Assert.Equal("avatar1", FocusedName(t));
        t.host.PressKey("right");
        Assert.Equal("avatar2", FocusedName(t));
        t.host.PressKey("down");
        Assert.Equal("avatar6", FocusedName(t));
        t.host.PressKey("left");
        Assert.Equal("avatar5", FocusedName(t));
        t.host.PressKey("left");
        Assert.Equal("galleryButton", FocusedName(t));
        t.host.PressKey("return");
        Assert.True(Services.Gallery.IsPicking);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // pressed and let go within one frame
    public void AClickOnAControlGivesItTheFocus(bool sameFrame)
    {
        using var t = new ShellFixture();
        t.StartMatch(pastBidding: true);
        void Click(string path)
        {
            var p = HeadlessHost.CentreOf(t.View(path));
            if (!sameFrame)
            {
                t.host.Tap(p);
                return;
            }
            // Down and up are both queued before the one step, so the focus has to follow a press
            // that is already over when the frame runs.
            t.host.Input.PointerDown(p);
            t.host.Input.PointerUp(p);
            t.host.Step(1.0 / 60);
        }
        Open(t, "settings");
        Assert.Equal(SettingsScript.TabName(0), FocusedName(t));
        Click(t.View(SettingsScript.TabName(1)).Path);
        t.Settle();
        Assert.Equal(SettingsScript.TabName(1), FocusedName(t));
        // The keys go on from there.
        t.host.PressKey("tab");
        Assert.Equal(SettingsScript.TabName(2), FocusedName(t));
        t.On<SettingsScript>("ScriptEmpty").close();
        t.Settle();

        Open(t, "profile");
        Assert.Equal("avatar1", FocusedName(t));
        Click(t.View("avatar6").Path);
        t.Settle();
        Assert.Equal("avatar6", FocusedName(t));
    }

    [Fact]
    public void InArabicTheFocusGoesThroughARowFromTheRight()
    {
        using var t = new ShellFixture();
        // The language is chosen before the panel opens, so the first focus is already the
        // rightmost avatar of the top row, avatar4, and Tab moves left to avatar3.
        Assert.True(Services.Localization.Select(LocalizationPackage.ArabicIndex));
        Open(t, "profile");
        Assert.Equal("avatar4", FocusedName(t));
        t.host.PressKey("tab");
        Assert.Equal("avatar3", FocusedName(t));
        // Shift stays down over both Tabs: the first goes back from avatar3 to avatar4, the second
        // wraps round to the close button.
        t.host.Input.KeyDown("shift");
        t.host.PressKey("tab");
        t.host.PressKey("tab");
        Assert.Equal("avatarclose", FocusedName(t)); // back past the first control to the last
    }

    [Fact]
    public void WhileAPanelHasTheFocusTheTableKeysWait()
    {
        using var t = new ShellFixture();
        t.StartMatch(pastBidding: true);
        Open(t, "profile");
        Assert.True(TableKeyboard.tableCovered());
        // False means the key was not taken, although a match is running behind the panel.
        Assert.False(new TableKeyboard().handle("l"));
    }

    [Fact]
    public void CtrlQAsksToQuitCtrlNAsksForANewMatchAndF1ShowsHowToPlay()
    {
        RestartScript.open = false;
        using var t = new ShellFixture();
        var match = t.StartMatch(pastBidding: true);
        // The bare letters come first, to show that neither does anything without Control.
        t.host.PressKey("q");
        t.host.PressKey("n");
        Assert.False(QuitShown(t));
        Assert.False(RestartScript.open);

        Chord(t, "control", "q");
        Assert.True(QuitShown(t));
        t.On<QuitGame>("ScriptEmpty").close();

        Chord(t, "control", "n");
        t.Settle();
        Assert.True(RestartScript.open);
        Assert.Same(match, GamePlay.matchState); // it asks first
        Assert.Equal("restartcancel", FocusedName(t));
        // The focus is on cancel, so Return drops the question and closes the panel.
        t.host.PressKey("return");
        t.Settle();
        Assert.False(RestartScript.open);

        t.host.PressKey("f1");
        t.Settle();
        Assert.True(HowToPlayScript.open);
        // The same key closes the panel it opened.
        t.host.PressKey("f1");
        t.Settle();
        Assert.False(HowToPlayScript.open);
    }

    [Theory]
    [InlineData("outside")]
    [InlineData("close")]
    public void TheRatingPanelClosesWithNoRatingOnAPressOutsideOrItsCloseControl(string how)
    {
        using var t = new ShellFixture();
        var rating = t.On<RatingManager>(RatingManager.PANEL);
        rating.open();
        t.host.Run(1.5);
        t.host.Tap(t.View("star4"));
        // Confirms that the tap registered a rating of 4, so that the cleared values further down
        // prove closing discards it.
        Assert.Equal((true, 4), (RatingManager.ratingSet, RatingManager.ratingValue));
        if (how == "outside") t.PressAt(ShellFixture.EmptyFelt);
        else t.host.Tap(t.View(RatingManager.CLOSE_BUTTON));
        t.host.Run(0.5);
        // Closed means parked far to the side, at x = 6400, rather than made inactive.
        Assert.Equal(new Vector3(5 * 1280, 360, 0), t.View(RatingManager.PANEL).Position);
        Assert.Equal((false, 0), (RatingManager.ratingSet, RatingManager.ratingValue));
        Assert.Equal(RatingSetter.UNLIT, t.View("star4/singlestar4").Image!.Color);
        Assert.False(t.Says("review")); // no thanks and no review flow
        Assert.True(t.Says("Rating: closed without a rating"));
    }
}
