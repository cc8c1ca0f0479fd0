namespace PuzzleBattle.Game.home;

// The explanation windows; the preferences keep a "seen" bit for each by its number.
public partial class TutorialImageManager
{
    public enum WindowType
    {
        None = 0,
        Organization = 1,
        City = 2,
        StatusWindow = 3,
        IngameSlide = 4,
        IngameTap = 5,
        ZarnokWars1 = 6,
        ZarnokWars2 = 7,
        OrganizationDeck = 8,
    }
}
