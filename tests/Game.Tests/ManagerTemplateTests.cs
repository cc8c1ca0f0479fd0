/*
 * Checks that each listed manager's attribute names the path where the host's resources hold a
 * template carrying that manager.
 */
namespace PuzzleBattle.Game.Tests;

/// <summary>The game's template-built managers, as its catalogue registers them.</summary>
public class ManagerTemplateTests
{
    [Theory]
    [InlineData(typeof(MasterDataManager), "Manager/MasterData/MasterDataManager")]
    [InlineData(typeof(TextMasterDataManager), "Manager/MasterData/TextMasterDataManager")]
    [InlineData(typeof(AppAudioManager), "Manager/Audio/AppAudioManager")]
    public void EachTemplateBuiltManagerIsFoundAtItsPathAndSurvivesSceneChanges(Type manager, string path)
    {
        using var fx = GameFrameworkHost.New();
        var attribute = (ManagerTemplateAttribute)Attribute.GetCustomAttribute(manager, typeof(ManagerTemplateAttribute))!;

        // Surviving scene changes is checked through the Persistent flag alone; no scene is
        // changed here.
        Assert.Equal((path, true), (attribute.Path, attribute.Persistent));
        var built = fx.Host.Resources.LoadTemplate(path)!.Instantiate();
        Assert.Contains(built.GetAllComponents(), c => c.GetType() == manager);
    }
}
