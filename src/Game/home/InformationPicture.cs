using System.Globalization;
using System.Text;
using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.home;

/// <summary>Where the picture of an announcement or banner lives.</summary>
public static class InformationPicture
{
    public const string BundleFormat = "Sprites/Information/Information_{0}.dat";
    private static readonly CompositeFormat BundleFormatParsed = CompositeFormat.Parse(BundleFormat);

    /// <summary>The bundle of an id made of letters and digits only; any other id names no picture.</summary>
    internal static bool TryBundle(string? id, out string bundle)
    {
        bundle = string.Empty;
        if (string.IsNullOrEmpty(id) || !id.All(char.IsAsciiLetterOrDigit))
        {
            return false;
        }

        bundle = string.Format(CultureInfo.InvariantCulture, BundleFormatParsed, id);
        return true;
    }

    /// <summary>Loads the picture of an id; an id that names none calls back with nothing a frame later.</summary>
    public static void Load(string id, Action<Sprite?> callback)
    {
        if (TryBundle(id, out var bundle))
        {
            ResourcesManager.Instance.LoadAssetBundleAsync(bundle, id, callback);
            return;
        }

        Host.RequireCurrent().Post(() => callback(null));
    }

    /// <summary>The login reply's catalogue part, or none.</summary>
    public static APILoginData.MasterData? MasterData =>
        UserDataManager.IsExistInstance ? UserDataManager.Instance.loginResponse?.master_data : null;
}
