/*
 * Asks on creation whether this launcher may run; OnStart then records the tracking start, plus an
 * install event while no user id is stored.
 */
using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.shared;

/// <summary>Starts the install and event tracking service; before the first registration it reports the install.</summary>
public class TrackingServiceLauncher : Component
{
    /// <summary>
    /// Carries the answer of KeepFirstLauncher from OnCreate to OnStart, which records nothing when
    /// it is false.
    /// </summary>
    private bool _started;

    protected override void OnCreate()
    {
        base.OnCreate();
        _started = OutsideServices.KeepFirstLauncher(this);
    }

    protected override void OnStart()
    {
        if (!_started)
        {
            return;
        }

        var configured = OutsideServices.TrackingAppId.Length > 0 && OutsideServices.TrackingAppKey.Length > 0;
        OutsideServices.Record("tracking start" + (configured ? "" : " (no credentials)"));
        if (PlayerPrefsData.UserId.Length == 0)
        {
            OutsideServices.Record("tracking event install");
        }
    }
}
