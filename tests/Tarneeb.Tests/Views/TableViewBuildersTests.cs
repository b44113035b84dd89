/*
 * Checks the views that ScoreboardView.Build and LastHandView.Build create against lists of the
 * paths other code looks up. Each path is a separate case with its own host, so a renamed or
 * missing view is reported by its path. A last test fixes the state both panels start in.
 */
using Tarneeb.Platform;
using Tarneeb.Views;

namespace Tarneeb.Tests.Views;

public class TableViewBuildersTests : ScopedTest
{
    // Every path the scoreboard behaviours look up, as they look it up.
    public static TheoryData<string> ScoreboardPaths => new()
    {
        "ScoreCardV2", "ScoreCardV2/footer", "ScoreCardV2/winner", "roundNumberText",
        "previousroundicon", "nextroundicon",
        "southScore/roundscore", "southScore/totalscore", "southScore/prize",
        "eastScore/roundscore", "eastScore/totalscore", "eastScore/prize",
        "westScore/prize", "northScore/prize", "ScoreArea1", "ScoreArea2",
        "ScoreArea1/penalty", "ScoreArea1/penalty1", "ScoreArea1/penalty2",
        "ScoreArea2/penalty", "ScoreArea2/penalty1", "ScoreArea2/penalty2",
    };

    /// <summary>
    /// Same rule as above for the last-hand viewer: a view renamed in the builder has to be renamed
    /// here and where it is looked up.
    /// </summary>
    public static TheoryData<string> LastHandPaths => new()
    {
        "showlasthand", "showlasthand/previousicon", "showlasthand/nexticon",
        "showlasthand/playerWestSeatLastHand/PlayerScreen", "showlasthand/playerEastSeatLastHand/PlayerScreen",
        "showlasthand/playerSouthSeatLastHand/PlayerScreen", "showlasthand/playerNorthSeatLastHand/PlayerScreen",
        "playedcardlasthand/playernorthcardlh", "playedcardlasthand/playereastcardlh",
        "playedcardlasthand/playerwestcardlh", "playedcardlasthand/playersouthcardlh",
    };

    [Theory]
    [MemberData(nameof(ScoreboardPaths))]
    public void Scoreboard_builder_makes_every_looked_up_view(string path)
    {
        // Made before the build because it supplies the scene root, and Scene.Find then searches
        // that scene.
        var host = new HeadlessHost();
        ScoreboardView.Build(host.Scene.Root);
        Assert.NotNull(Scene.Find(path));
    }

    [Theory]
    [MemberData(nameof(LastHandPaths))]
    public void Last_hand_builder_makes_every_looked_up_view(string path)
    {
        var host = new HeadlessHost();
        LastHandView.Build(host.Scene.Root);
        Assert.NotNull(Scene.Find(path));
    }

    [Fact]
    public void Scoreboard_starts_parked_right_of_the_screen_and_last_hand_panel_closed()
    {
        var host = new HeadlessHost();
        var card = ScoreboardView.Build(host.Scene.Root);
        var panel = LastHandView.Build(host.Scene.Root);
        // The card is hidden by its place, at x = 2560, and the panel by a scale of zero; both
        // exist in the scene from the start.
        Assert.Equal(new System.Numerics.Vector3(2 * 1280, 360, 0), card.Position);
        Assert.Equal(0f, panel.LocalScale.X);
        Assert.Equal(0f, panel.LocalScale.Y);
    }
}
