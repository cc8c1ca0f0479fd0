namespace PuzzleBattle.Game;

// The explanation windows whose "seen" bits the preferences keep; the tutorial screens add the rest of the class.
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
