using Tarneeb.Platform;

namespace Tarneeb.Tests;

[Collection("ClassLevelState")]
public class GameRandomTests
{
    [Fact]
    public void ASeedReplaysEveryGeneratorCreatedAfterIt()
    {
        static int[] Draw()
        {
            var values = new List<int>();
            for (int g = 0; g < 3; g++)
            {
                var r = GameRandom.Create();
                for (int i = 0; i < 4; i++) values.Add(r.Range(0, 1000));
            }
            return values.ToArray();
        }

        GameRandom.Seed(42);
        var first = Draw();
        GameRandom.Seed(42);
        var second = Draw();
        GameRandom.Seed(43);
        var other = Draw();
        GameRandom.Unseed();

        Assert.Equal(first, second);
        Assert.NotEqual(first, other);
    }
}
