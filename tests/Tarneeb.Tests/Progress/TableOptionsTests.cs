/*
 * Checks the options first on a bare MemoryPreferences and then on a whole table run by
 * TableFixture. An option is either stored before the fixture is built, to test a table that
 * starts with it, or tapped in the settings panel, to test that it acts at once. PanelOpen gives
 * the panel tests their common start, and RunTo brings a table to an exact moment of its clock.
 * Times come in two scales: t.now is the table's clock, which runs twice as fast as frame time
 * when the speed is FAST.
 */
using System.Numerics;
using Tarneeb.Cards;
using Tarneeb.Platform;
using Tarneeb.Progress;
using Tarneeb.Table;
using Tarneeb.Tests.Table;
using Tarneeb.Views;
using Status = Tarneeb.Engine.WhistMatchState.NotificationStatus;

namespace Tarneeb.Tests.Progress;

/// <summary>The table's look and pace options: defaults, storing, the settings panel's pages, and what each option does to the table.</summary>
public class TableOptionsTests : ScopedTest
{
    /// <summary>
    /// The keys are written out here and not taken from the options, so renaming one, which would
    /// orphan the choices already stored, makes these tests fail.
    /// </summary>
    private static readonly string[] OptionKeys = ["TarneebFourColourDeck", "TarneebLargeCards", "TarneebGameSpeed", "TarneebHints"];

    public static TheoryData<string> Options => new(OptionKeys);

    /// <summary>
    /// Rows without an option are passed over by the null check. Single throws if no row or more
    /// than one row has the key, so each option must appear in the panel exactly once.
    /// </summary>
    private static TableOption Option(string key) =>
        SettingsRows.All.Select(r => r.option).Single(o => o?.key == key)!;

    [Theory]
    [MemberData(nameof(Options))]
    public void AnOptionReadsItsDefaultAndWritesNothingUntilAnotherChoiceIsMade(string key)
    {
        var store = new MemoryPreferences();
        PlayerPrefs.Store = store;
        try
        {
            var option = Option(key);
            Assert.Equal(0, option.value);
            // set returns whether it stored anything. Choosing the default while the key is absent
            // must return false, write no key and save nothing.
            Assert.False(option.set(option.defaultValue));
            Assert.False(store.HasKey(key));
            Assert.Equal(0, store.SaveCount);

            // A real change returns true, writes the key and saves exactly once.
            Assert.True(option.set(1));
            Assert.Equal(1, store.GetInt(key, -1));
            Assert.Equal(1, store.SaveCount);
            Assert.Equal(1, option.value);

            // A value that is not one of the choices (an older or hand-edited file) reads as the default.
            store.SetInt(key, 7);
            Assert.Equal(option.defaultValue, option.value);
            // Reading forgives a value outside the choices, but setting one is a caller's mistake
            // and throws.
            Assert.Throws<ArgumentOutOfRangeException>(() => option.set(7));
        }
        finally
        {
            PlayerPrefs.Store = new MemoryPreferences();
        }
    }

    [Theory]
    [InlineData(null, 1f)]
    [InlineData(TableOptions.NORMAL, 1f)]
    [InlineData(TableOptions.FAST, 2f)]
    public void TheSpeedFactorIsTwiceForFastAndOnceOtherwise(int? stored, float factor)
    {
        var store = new MemoryPreferences();
        // With null the key stays absent, which is a different case from a stored NORMAL. Both
        // must give a factor of 1.
        if (stored is int s) store.SetInt("TarneebGameSpeed", s);
        PlayerPrefs.Store = store;
        try { Assert.Equal(factor, TableOptions.speedFactor); }
        finally { PlayerPrefs.Store = new MemoryPreferences(); }
    }

    [Fact]
    public void AHandPlayedWithNothingChangedLeavesNoOptionKeyAndTheTableAsBuilt()
    {
        using var t = new TableFixture(3);
        // A whole hand is played, so an option that wrote its default at any point between the
        // deal and the score would be caught.
        Assert.True(t.playUntil(() => t.count(Status.GAME_COMPLETE) >= 1));
        Assert.All(OptionKeys, k => Assert.False(t.prefs.HasKey(k), k + " was written"));
        Assert.Equal(1.0, t.host.Game.Speed);
        Assert.Equal(new Vector2(TableScene.CARD_WIDTH, TableScene.CARD_HEIGHT), t.View("testCard1").Size);
    }

    /// <summary>The notifications of the first hand, the frames (of 1/60 s) it took to reach its end, and the saved match then.</summary>
    private static (List<Status> events, long frames, string saved) FirstHand(MemoryPreferences prefs)
    {
        using var t = new TableFixture(3, prefs);
        Assert.True(t.playUntil(() => t.count(Status.GAME_COMPLETE) >= 1));
        // The statuses are copied into a list and the other two values read before the fixture is
        // disposed on return.
        return (t.notifications.Select(n => n.status).ToList(), t.host.Game.FrameCount, t.savedText);
    }

    [Fact]
    public void FastPlaysTheSameHandInTheSameOrderInHalfTheTime()
    {
        var (normal, normalFrames, normalSaved) = FirstHand(new MemoryPreferences());
        var fastPrefs = new MemoryPreferences();
        // Stored before the table is built, so the whole hand runs at the fast speed.
        fastPrefs.SetInt("TarneebGameSpeed", TableOptions.FAST);
        var (fast, fastFrames, fastSaved) = FirstHand(fastPrefs);

        // Equal lists mean the same notifications in the same order, and equal saved texts mean
        // that the speed changed nothing the save holds.
        Assert.Equal(normal, fast);
        Assert.Equal(normalSaved, fastSaved);
        // Two empty saves would also be equal, so this makes sure that there was something to
        // compare.
        Assert.StartsWith("{", fastSaved);
        Assert.Contains(Status.GAME_COMPLETE, fast);
        double ratio = (double)fastFrames / normalFrames;
        // Time is counted in whole frames, so the ratio need not be exactly one half. For a normal
        // hand of 1000 frames, 480 to 520 fast ones would pass.
        Assert.InRange(ratio, 0.48, 0.52);
    }

    // ---- the panel ----------------------------------------------------------------------------

    private static TableFixture PanelOpen(MemoryPreferences? prefs = null)
    {
        // The icon opens nothing during the bidding, so the table plays on until the trump is set.
        // The run after the tap gives the panel time to open. The caller owns the fixture returned
        // and has to dispose it.
        var t = new TableFixture(3, prefs);
        Assert.True(t.playUntil(() => t.count(Status.TRUMP_SET) >= 1));
        t.host.Tap(t.View("bottomBar/" + SettingsScript.ICON));
        t.host.Run(1);
        Assert.True(SettingsScript.isOpen);
        return t;
    }

    private static bool Shown(TableFixture t, string name) => t.View(name).ActiveInHierarchy;

    [Fact]
    public void ThePanelShowsOnePageOfRowsAtATimeAndItsTabsSwitchThem()
    {
        using var t = PanelOpen();
        var pages = SettingsRows.Sections;
        Assert.True(pages.Count >= 2);
        // Taken from the last page to the first, so the loop ends on the first page, where the
        // sound switch is looked for afterwards.
        foreach (var (page, index) in pages.Select((p, i) => (p, i)).Reverse())
        {
            t.host.Tap(t.View(SettingsScript.TabName(index)));
            foreach (var row in SettingsRows.All)
            {
                // Each row is checked on each page: shown on its own and hidden on the others. A
                // tab that adds its page without hiding the previous one fails here.
                Assert.Equal(row.section == page, Shown(t, row.name));
                // A Note row is left out because only the other kinds are looked up by a control
                // name.
                if (row.kind != SettingRowKind.Note) Assert.Equal(row.section == page, Shown(t, SettingsScript.ControlName(row)));
            }
        }
        Assert.True(Shown(t, SettingsScript.SOUND_TOGGLE));
        // No page may be empty, and none may hold more rows than PER_PAGE.
        Assert.All(pages, p => Assert.InRange(SettingsRows.All.Count(r => r.section == p), 1, SettingsRows.PER_PAGE));
    }

    [Fact]
    public void InArabicTheTabsReadFromTheRightAndTurnBackInEnglish()
    {
        var prefs = new MemoryPreferences();
        // The language is stored before the table is built, so the panel's first layout is already
        // the Arabic one.
        prefs.SetInt(Tarneeb.Shell.LocaleSelectorScript.LOCALE_KEY, LocalizationPackage.ArabicIndex);
        using var t = PanelOpen(prefs);
        // Local functions rather than variables, because the tabs move with the language and their
        // positions must be read afresh each time.
        float First() => t.View(SettingsScript.TabName(0)).Position.X;
        float Second() => t.View(SettingsScript.TabName(1)).Position.X;
        Assert.True(First() > Second());
        t.host.Tap(t.View("languageenglish"));
        // One frame passes between the change of language and the reading of the positions.
        t.host.Step(1.0 / 60);
        Assert.True(First() < Second());
        // Back to Arabic and then to English again, so the order must turn each time and not only
        // at the first change.
        t.host.Tap(t.View("languagearabic"));
        t.host.Step(1.0 / 60);
        Assert.Equal(LocalizationPackage.ArabicIndex, Services.Localization.SelectedIndex);
        Assert.True(First() > Second());
        t.host.Tap(t.View("languageenglish"));
        t.host.Step(1.0 / 60);
        Assert.True(First() < Second());
        float last = t.View(SettingsScript.TabName(SettingsRows.Sections.Count - 1)).Position.X;
        // The midpoint between the first and the last tab must lie on the panel's centre, so the
        // row of tabs is centred however many there are.
        Assert.Equal(t.View(SettingsScript.PANEL).Position.X, (First() + last) / 2, 2);
    }

    [Fact]
    public void TappingFastSpeedsTheClockAtOnceAndTappingTheCurrentChoiceWritesNothing()
    {
        using var t = PanelOpen();
        t.host.Tap(t.View(SettingsScript.TabName(1)));
        string control = TableOptions.GameSpeed.name + "control/choice";
        // Counted after the panel and the tab have been opened, so only the tap on the current
        // choice is measured.
        int saves = t.prefs.SaveCount;
        t.host.Tap(t.View(control + TableOptions.NORMAL));
        Assert.False(t.prefs.HasKey("TarneebGameSpeed"));
        Assert.Equal(saves, t.prefs.SaveCount);

        t.host.Tap(t.View(control + TableOptions.FAST));
        Assert.Equal(TableOptions.FAST, t.prefs.GetInt("TarneebGameSpeed", -1));
        // No frame is run after the tap, so the clock must change speed in the tap itself.
        Assert.Equal(2.0, t.host.Game.Speed);
        Assert.Equal(OptionChoiceButton.ChosenColour, t.View(control + TableOptions.FAST).Image!.Color);
        Assert.Equal(OptionChoiceButton.OtherColour, t.View(control + TableOptions.NORMAL).Image!.Color);

        t.host.Tap(t.View(control + TableOptions.NORMAL));
        // Going back stores NORMAL explicitly; the key is not removed, or the fallback of -1 would
        // show.
        Assert.Equal(TableOptions.NORMAL, t.prefs.GetInt("TarneebGameSpeed", -1));
        Assert.Equal(1.0, t.host.Game.Speed);
    }

    /// <summary>Steps a table whose clock runs faster than its frames to exactly this moment of its clock.</summary>
    private static void RunTo(TableFixture t, double time)
    {
        while (t.now < time - RoutineScheduler.Tolerance) t.host.Step(Math.Min(t.host.FrameSeconds, (time - t.now) / t.host.Game.Speed));
    }

    [Fact]
    public void AFastTableKeepsAWarningUpItsWholeReadingTime()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("TarneebGameSpeed", TableOptions.FAST);
        using var t = new TableFixture(3, prefs);
        t.host.Step(1.0 / 60);
        var warning = t.Behaviour<WarningScript>("ScriptEmpty");
        warning.showWarningAndDisappear(new WarningEntity("A message", ""), 1.5f);
        // Both checks are measured from this moment on the table's clock. RunTo shortens its last
        // step to hit the time: with 0.01 s of clock left at speed 2, it steps 0.005 s of frame
        // time.
        double shownAt = t.now;
        // 1.5 s of frame time is 3 s on the fast clock.
        RunTo(t, shownAt + 2.9);
        // If the 1.5 s were counted on the fast clock, the warning would be gone long before 2.9.
        // This check and the one at 3.1 enclose the expected end at 3 s.
        Assert.True(warning.isWarning);
        RunTo(t, shownAt + 3.1);
        Assert.False(warning.isWarning);
    }

    [Fact]
    public void AFastTableKeepsTheScoreboardUpFiveSecondsAfterAHand()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("TarneebGameSpeed", TableOptions.FAST);
        using var t = new TableFixture(3, prefs);
        Assert.True(t.playUntil(() => t.count(Status.GAME_COMPLETE) >= 1));
        // Taken from the notification and not from t.now, as playUntil may stop a little after it.
        double end = t.lastTime(Status.GAME_COMPLETE);
        // On the fast clock: shown 2.2 s after the hand (1.1 s of frame time), up for 10 s (5 s of frame time).
        RunTo(t, end + 2.19);
        // The four checks enclose the two changes: shown between 2.19 and 2.25, hidden between
        // 12.15 and 12.25, since 2.2 + 10 = 12.2. Five seconds counted on the fast clock would end
        // at 7.2 and fail the check at 12.15.
        Assert.False(t.scoreboard.displayed);
        RunTo(t, end + 2.25);
        Assert.True(t.scoreboard.displayed);
        RunTo(t, end + 12.15);
        Assert.True(t.scoreboard.displayed);
        RunTo(t, end + 12.25);
        Assert.False(t.scoreboard.displayed);
    }

    [Fact]
    public void LargeCardsGrowTheHandAndTheTrickAtOnceAndTurnedOffPutEverythingBack()
    {
        using var t = PanelOpen();
        var cards = ViewObjectFinder.getCardObjects().Select(v => v!).ToList();
        // Positions and sizes are copied as values here, so they still hold the normal layout
        // after the cards have grown.
        var before = cards.Select(v => (v.Position, v.Size)).ToList();
        var northSpot = t.View("playernorthpos").Position;
        var deal = t.Behaviour<DeckDistribution>("ScriptEmpty");
        t.host.Tap(t.View(SettingsScript.TabName(1)));

        t.host.Tap(t.View(TableOptions.LargeCards.name + "control"));
        Assert.Equal(1, t.prefs.GetInt("TarneebLargeCards", -1));
        // Checked without running a frame after the tap, and for every card object, including
        // those already played.
        Assert.All(cards, v => Assert.Equal(new Vector2(TableScene.CARD_WIDTH, TableScene.CARD_HEIGHT) * TableOptions.LARGE, v.Size));
        Assert.Equal(new Vector2(TableScene.PLAYED_CARD_WIDTH, TableScene.PLAYED_CARD_HEIGHT) * TableOptions.LARGE, t.View("playernorthcard").Size);
        Assert.NotEqual(northSpot, t.View("playernorthpos").Position);
        // Every card still in the hand lies where the large hand's layout puts it.
        var resting = cards.Where(v => !v.GetBehaviour<CardScript>()!.cardPlayed).ToList();
        Assert.NotEmpty(resting);
        // Asked for after the switch, so these are the thirteen places of the large layout. A card
        // may lie in any of them, so each is matched against the whole set.
        var places = Enumerable.Range(0, 13).Select(deal.getCardPositionInScreen).ToList();
        Assert.All(resting, v => Assert.Contains(places, p => TableFixture.near(p, v.Position)));

        t.host.Tap(t.View(TableOptions.LargeCards.name + "control"));
        // Compared exactly and not with near, so switching on and off may leave no rounding
        // behind.
        Assert.Equal(before, cards.Select(v => (v.Position, v.Size)).ToList());
        Assert.Equal(northSpot, t.View("playernorthpos").Position);
    }

    [Fact]
    public void AMatchResumedOnALargeTableLaysItsTrickAndHandOutLarge()
    {
        var kept = new MemoryPreferences();
        using (var t = new TableFixture(3))
        {
            // The user has played into a trick that a computer seat is yet to finish.
            Assert.True(t.playUntil(() => GamePlay.matchState?.latestCallbreakGame is { rounds.Count: >= 2 } h &&
                h.getCurrentRound() is { roundState: Tarneeb.Engine.SpadeRound.RoundState.STARTED } r &&
                r.nextMovePlayer != PlayerPosition.SOUTH && r.moves.Any(m => m.playerPosition == PlayerPosition.SOUTH)));
            // Only the saved match is carried over. The first table's other preferences stay
            // behind, and its fixture is disposed before the second one is built.
            kept.SetString(GamePlay.GAME_SAVED_JSON, t.savedText);
        }
        // The match was saved on a table of normal size and is resumed with large cards, so the
        // layout must follow the option and not the save.
        kept.SetInt("TarneebLargeCards", 1);
        using var big = new TableFixture(99, kept);
        // The saved match is not there as soon as the fixture is built, so the table runs until it
        // is.
        Assert.True(big.runUntil(() => GamePlay.matchState != null, 5));

        var trick = big.hand.getCurrentRound()!;
        var southCard = trick.roundCards[PlayerPosition.SOUTH];
        // The user's played card is the view from the hand itself, found by its card. The other
        // seats have a played-card view of their own, found by name in the loop below.
        var southView = ViewObjectFinder.findCardViewObject(southCard)!;
        var large = TableOptions.LARGE;
        // Z is taken from the view itself, so only the place on the table is compared.
        Assert.True(TableFixture.near(southView.Position, new Vector3(TableLook.playSpot(PlayerPosition.SOUTH, large), southView.Position.Z)),
            $"the user's card lies at {southView.Position}");
        foreach (var move in trick.moves.Where(m => m.playerPosition != PlayerPosition.SOUTH))
        {
            var view = big.View("player" + PlayerPositionHelper.getNameLower(move.playerPosition) + "card");
            Assert.True(TableFixture.near(view.Position, new Vector3(TableLook.playSpot(move.playerPosition, large), view.Position.Z)),
                $"{move.playerPosition}'s card lies at {view.Position}");
        }
        var deal = big.Behaviour<DeckDistribution>("ScriptEmpty");
        var places = Enumerable.Range(0, 13).Select(deal.getCardPositionInScreen).ToList();
        var remaining = big.hand.playerMap[PlayerPosition.SOUTH].remainingCards;
        // Only cards still in the saved hand are kept. The card played into the open trick lies on
        // the table and would match none of the places.
        var held = big.handCards().Where(c => new CardHelper().contains(remaining, c.card!)).ToList();
        Assert.NotEmpty(held);
        Assert.All(held, c => Assert.Contains(places, p => TableFixture.near(p, c.View.Position)));
        Assert.All(held, c => Assert.Equal(TableScene.CARD_HEIGHT * large, c.View.Size.Y, 3));
    }

    private static Rect WorldRect(ViewObject v) => RectViewExt.GetWorldRect(v);

    /// <summary>
    /// Two rectangles overlap only if they do so on both axes and by more than half a unit. With
    /// one from 0 to 10 and the other starting at 9.5, the test 9.5 &lt; 9.5 is false, so they
    /// count as clear; starting at 9.4 they overlap.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) =>
        a.xMin < b.xMax - 0.5f && b.xMin < a.xMax - 0.5f && a.yMin < b.yMax - 0.5f && b.yMin < a.yMax - 0.5f;

    [Fact]
    public void TheLargeTableLaysTheHandAndTheTrickClearOfEachOtherAndOfTheSeats()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("TarneebLargeCards", 1);
        using var t = new TableFixture(3, prefs);
        Assert.True(t.playUntil(() => t.count(Status.TRUMP_SET) >= 1));
        var deal = t.Behaviour<DeckDistribution>("ScriptEmpty");
        var card = new Vector2(TableScene.CARD_WIDTH, TableScene.CARD_HEIGHT) * TableOptions.LARGE;
        // All thirteen places are used, so the full hand is tested whatever has been played. The
        // positions are card centres, so half the size is taken off to get the corner.
        var hand = Enumerable.Range(0, 13).Select(i => deal.getCardPositionInScreen(i))
            .Select(p => new Rect(p.X - card.X / 2, p.Y - card.Y / 2, card.X, card.Y)).ToList();
        var played = new Vector2(TableScene.PLAYED_CARD_WIDTH, TableScene.PLAYED_CARD_HEIGHT) * TableOptions.LARGE;
        // The spots of all seats are taken from the layout, so the test needs no finished trick on
        // the table.
        var trick = PlayerPositionHelper.PLAYER_POSITIONS.Select(s => TableLook.playSpot(s, TableOptions.LARGE))
            .Select(p => new Rect(p.X - played.X / 2, p.Y - played.Y / 2, played.X, played.Y)).ToList();

        var seats = new[] { "bottomBar", "hintbutton", "playersouthavatar", "playersouthnameplate", "playernorthavatar",
            "playerwestavatar", "playereastavatar", "scorepanel", "toolpanel" }.Select(n => (n, WorldRect(t.View(n)))).ToList();
        // Hand and trick are checked against every listed view, and the message names the one that
        // is covered.
        foreach (var c in hand.Concat(trick))
            foreach (var (name, r) in seats) Assert.False(Overlap(c, r), $"a card at {c.xMin},{c.yMin} covers {name}");
        // Cards of the hand are compared with the trick but not with each other.
        foreach (var h in hand)
            foreach (var c in trick) Assert.False(Overlap(h, c), "a hand card lies under the trick");
        // Starting j at i + 1 checks each pair once and does not compare a card with itself.
        for (int i = 0; i < trick.Count; i++)
            for (int j = i + 1; j < trick.Count; j++) Assert.False(Overlap(trick[i], trick[j]), "two cards of the trick overlap");
    }
}
