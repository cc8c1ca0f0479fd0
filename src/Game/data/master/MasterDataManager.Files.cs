namespace PuzzleBattle.Game.data.master;

public partial class MasterDataManager
{
    /// <summary>What <see cref="MasterDataInitialize"/> reads the tables from; the game gives it when it builds the manager.</summary>
    public IMasterFiles? Files { get; set; }

    internal IMasterFiles RequireFiles() =>
        Files ?? throw new InvalidOperationException("MasterDataManager was given no master files to read its tables from.");
}
