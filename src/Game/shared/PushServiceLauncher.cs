/*
 * Records the push start and the token request once, on creation; a launcher that
 * KeepFirstLauncher turns down records neither.
 */
using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.shared;

/// <summary>Starts the push-notification service when created and asks for the device's push token.</summary>
public class PushServiceLauncher : Component
{
    protected override void OnCreate()
    {
        base.OnCreate();
        if (!OutsideServices.KeepFirstLauncher(this))
        {
            return;
        }

        var environment = GameSettings._connectTarget == GameSettings.ConnectTarget.Develop ? "development" : "production";
        // Both ids must be non-empty; a missing one only adds the "(no credentials)" note, and the
        // start is recorded either way.
        var configured = OutsideServices.PushApplicationId.Length > 0 && OutsideServices.PushCredentialId.Length > 0;
        OutsideServices.Record($"push start {environment} advertising-id on{(configured ? "" : " (no credentials)")}");
        OutsideServices.Record(OutsideServices.PushSenderNumber.Length > 0 ? "push token requested" : "push token not requested (no sender number)");
    }
}
