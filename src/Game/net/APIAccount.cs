using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.net;

/// <summary>The address lookup: goes to the fixed lookup host, since the API base is not known yet.</summary>
public class APIGetUrl(APIGetUrlData.RequestData request) : APIPostBase<APIGetUrlData.ResponseData>(APIGetUrlData.url, request)
{
    private static readonly HostLocal<string> LookupHostUrlOfHost = new("APIAccount.LookupHostUrl", GameSettings.DefaultDevelopApiUrl, HostSlotLife.Kept);

    /// <summary>The address-lookup host of the Staging and Release targets, ending with "/"; a setting of the host.</summary>
    public static string LookupHostUrl
    {
        get => LookupHostUrlOfHost.Value;
        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            LookupHostUrlOfHost.Value = value.EndsWith('/') ? value : value + "/";
        }
    }

    protected override string GetHostURL() =>
        GameSettings._connectTarget is GameSettings.ConnectTarget.Staging or GameSettings.ConnectTarget.Release
            ? LookupHostUrl
            : GameSettings.GetHostUrl();
}

public class APIRegister(APIRegisterData.RequestData request) : APIPostBase<APIRegisterData.ResponseData>(APIRegisterData.url, request);

/// <summary>Sends the registration record; nothing in the client calls it.</summary>
public class APIUserFilter(APIRegisterData.RequestData request) : APIPostBase<APIUserFilterData.ResponseData>(APIUserFilterData.url, request);
