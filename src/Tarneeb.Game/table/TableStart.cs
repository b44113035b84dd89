using Tarneeb.History;
using Tarneeb.Platform;
using Tarneeb.Players;
using Tarneeb.Progress;
using Tarneeb.Shell;
using Tarneeb.Views;

namespace Tarneeb.Table;

/// <summary>
/// The table's entry point: builds the scene, gives its view objects the behaviours the table
/// runs on, and leaves the table controller's set-up to the first frame. The controller goes on
/// last, so its set-up (which resumes or deals) runs after every other behaviour has started.
/// </summary>
public static class TableStart
{
    /// <summary>Builds the table into the scene and returns its controller object "ScriptEmpty".</summary>
    public static ViewObject Build(Scene scene)
    {
        var controller = TableScene.Build(scene);
        HandReviewView.Build(scene.Root);
        StatisticsView.Build(scene.Root);
        HouseRulesView.Build(scene.Root);

        ensure<CallbreakPlayerHelper>(controller);
        ensure<DeckDistribution>(controller);
        ensure<MovePlayedCard>(controller);
        ensure<ScoreboardScript>(controller);
        ensure<SettingsScript>(controller);
        ensure<AchievementScript>(controller);
        ensure<QuitGame>(controller);
        ensure<ScreenWidthAdjustUtil>(controller);
        ensure<TurnMarkers>(controller);
        ensure<ContractLabel>(controller);

        for (int i = 1; i <= 13; i++) ensure<CardScript>(scene.FindObject("testCard" + i));
        ensure<FixedCardScript>(scene.FindObject("trumpCard"));
        ensure<ShowLastHand>(scene.FindObject("showlasthandbutton"));
        ensure<ScoreIconScript>(scene.FindObject("score"));
        ensure<CloseScoreboard>(scene.FindObject("ScoreCardV2/scoreclosebutton"));
        ensure<RatingManager>(scene.FindObject("ratingparent"));

        var scoreboard = () => Scene.Find("ScriptEmpty")?.GetBehaviour<ScoreboardScript>();
        bindTap(scene.FindObject("ScoreCardV2/previousroundicon"), () => scoreboard()?.previousRound());
        bindTap(scene.FindObject("ScoreCardV2/nextroundicon"), () => scoreboard()?.nextRound());
        var lastHand = () => Scene.Find("showlasthandbutton")?.GetBehaviour<ShowLastHand>();
        bindTap(scene.FindObject("showlasthand/previousicon"), () => lastHand()?.previousRound());
        bindTap(scene.FindObject("showlasthand/nexticon"), () => lastHand()?.nextRound());

        SaveWarning.Build(scene, controller);
        Remote.FriendsView.Build(scene.Root, Screen.Width, Screen.Height);
        ensure<Remote.FriendsScript>(controller);
        // The user's seat reaches the hand's card views: the hint lights its card, and a card the
        // user is dragging is not thrown for them.
        HumanPlayer.highlightCard = GamePlay.highlightCard;
        HumanPlayer.isCardDragged = static card =>
            ViewObjectFinder.findCardViewObject(card)?.GetBehaviour<CardScript>() is { isDragging: true };

        // The look and pace the player chose, before the first deal lays out the hand.
        TableLook.apply();
        controller.AddBehaviour<GamePlay>();
        GamePlay.checkViews(scene);
        return controller;
    }

    /// <summary>
    /// Class-level state of the table back to a fresh process: the one reset point that start-up and
    /// tests call before building the table.
    /// </summary>
    public static void ResetClassLevelState()
    {
        GamePlay.reset();
        HumanPlayer.reset();
        TrumpScript.reset();
        WarningScript.reset();
        AudioManagerScript.reset();
        ScoreboardScript.reset();
        ShowLastHand.reset();
        BidButtonGo.isTrumpShownAtleastOnce = false;
        SettingsScript.isOpen = false;
        SettingsScript.page = 0;
        TableLook.reset();
        Tarneeb.Progress.HouseRules.running = Tarneeb.Progress.HouseRules.Standard;
        AchievementScript.isOpen = false;
        RatingManager.ratingSet = false;
        RatingManager.ratingValue = 0;
        PlayerFiles.Install();
        TableRecords.Install(GamePlay.context);
    }

    // Behaviours the scene already attached stay as they are; the table needs exactly one of each.
    private static void ensure<T>(ViewObject? view) where T : Behaviour, new()
    {
        if (view != null && view.GetBehaviour<T>() == null) view.AddBehaviour<T>();
    }

    private static void bindTap(ViewObject? view, Action action)
    {
        if (view != null && view.GetBehaviour<TapBinding>() == null) view.AddBehaviour(new TapBinding(action));
    }
}
