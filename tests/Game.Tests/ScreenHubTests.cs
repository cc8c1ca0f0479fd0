/*
 * Checks that each screen hub type keeps its first component as the instance, warns about a
 * second, and frees the place once the first is destroyed. Of turns a hub's name into its type,
 * warning text and instance reader.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Game.Tests;

public sealed class ScreenHubTests
{
    /// <summary>
    /// A name added here needs its own arm in Of, whose default arm takes any other text as
    /// GachaProbabilityManager.
    /// </summary>
    public static TheoryData<string> Hubs => ["Main", "Home", "City", "Gacha", "Organization", "GachaProbability"];

    [Theory]
    [MemberData(nameof(Hubs))]
    public void ASecondHubIsTurnedAwayWithItsMessageAndItsGoingLeavesTheFirstServing(string hub)
    {
        using var fx = GameFrameworkHost.New();
        var (type, message, instance) = Of(hub);
        Assert.Null(instance());

        var first = new SceneObject("First").AddComponent(type);
        var second = new SceneObject("Second").AddComponent(type);
        Assert.Same(first, instance());
        Assert.Single(fx.Log.Entries, e => e.Type == LogType.Warning && e.Text == message);

        // The second goes while the first still serves: its teardown must not clear an instance it
        // does not hold.
        second.SceneObject.DestroyNow();
        Assert.Same(first, instance());
        first.SceneObject.DestroyNow();
        Assert.Null(instance());
        var next = new SceneObject("Next").AddComponent(type);
        Assert.Same(next, instance());
    }

    /// <summary>
    /// The instance comes as a function because the test reads it again after each creation and
    /// destruction.
    /// </summary>
    private static (Type Type, string Message, Func<Component?> Instance) Of(string hub) => hub switch
    {
        "Main" => (typeof(MainManager), MainManager.DuplicateMessage, () => MainManager.Instance),
        "Home" => (typeof(HomeManager), HomeManager.DuplicateMessage, () => HomeManager.Instance),
        "City" => (typeof(CityManager), CityManager.DuplicateMessage, () => CityManager.Instance),
        "Gacha" => (typeof(GachaManager), GachaManager.DuplicateMessage, () => GachaManager.Instance),
        "Organization" => (typeof(OrganizationManager), OrganizationManager.DuplicateMessage, () => OrganizationManager.Instance),
        _ => (typeof(GachaProbabilityManager), GachaProbabilityManager.DuplicateMessage, () => GachaProbabilityManager.Instance),
    };
}
