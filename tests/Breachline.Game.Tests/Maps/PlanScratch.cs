/*
 * Writes each named map's rendered plan to /tmp/plans, a folder that must exist beforehand; it
 * asserts nothing.
 */
namespace Breachline.Game.Tests.Maps;

public class PlanScratch
{
    [Theory]
    [InlineData("StartingRoom")]
    [InlineData("Desert")]
    public void Print(string name)
    {
        var (_, root) = MapFixtures.Load(name);
        File.WriteAllText($"/tmp/plans/{name}.txt", MapPlan.Render(MapFixtures.Document(name), root));
    }
}
