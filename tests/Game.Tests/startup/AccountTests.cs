/*
 * Plays the account flows through the app's own popups: issuing a take-over password, taking over
 * an account, and registering with a steady device id. The harness runs the app against a local
 * server, so a test can check both ends, the popups and stored preferences on one side and the
 * received requests and player records on the other. After a press the tests wait for a popup, a
 * message box or a request before going on, since the outcome is not there at once.
 */
using System.Globalization;
using PuzzleBattle.Engine.Logging;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.Tests.startup;

public sealed class AccountTests : IDisposable
{
    private readonly RoadHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void ATakeOverPasswordIsRefusedWhenMismatchedOrShortAndStoredOnlyAsASaltedHash()
    {
        // Outside Release builds requests are logged; the preferences keys carry the target's prefix throughout.
        using var staging = GameSettings.UseConnectTarget(GameSettings.ConnectTarget.Staging);
        _h.Start();
        _h.RegisterThroughPopups();
        _h.RunToHome();
        // Capturing must begin before the password is sent, as the checks at the end look for that
        // request in the log.
        using var log = EngineLog.Capture();

        _h.Transition.LoadPopupScene(SceneName.Password_Issue, null, null);
        _h.WaitForPopup(SceneName.Password_Issue);
        _h.Press(SceneName.Password_Issue, "YesButton");
        Assert.Equal(PlayerPrefsData.UserId, _h.Find<Label>(SceneName.Password_Issue, "UserID").Text);

        var first = _h.Find<InputField>(SceneName.Password_Issue, "Password");
        var second = _h.Find<InputField>(SceneName.Password_Issue, "PasswordConfirm");
        // Both pairs are five characters long, yet the first gets the mismatch message, so the
        // comparison comes before the length check. The second pair matches and is refused only
        // for being too short.
        foreach (var (a, b, message) in new[] { ("abcde", "abcdf", PasswordIssueManager.MismatchMessage), ("abcde", "abcde", PasswordIssueManager.TooShortMessage) })
        {
            first.Text = a;
            second.Text = b;
            _h.Press(SceneName.Password_Issue, "YesButton");
            _h.AnswerBox(message, box => box.OnCloseButton);
            // Closing the message box leads back to the popup, which has to be open again before
            // the next pair can be entered.
            _h.WaitForPopup(SceneName.Password_Issue);
        }

        // Both refusals happen in the app; the server has not been asked so far.
        Assert.DoesNotContain("user/migration/getcode", _h.Paths());
        first.Text = second.Text = "kan-u-2024";
        _h.Press(SceneName.Password_Issue, "YesButton");
        // The third page becomes active only after the request has gone through, so waiting for it
        // also waits for the server's answer.
        _h.RunUntil(() => _h.Host!.FindFirst<PasswordIssueManager>()!.step3!.ActiveSelf);

        // Page three shows the id and the password to note; the server keeps a salted hash, the log a mask.
        Assert.Equal("kan-u-2024", _h.Find<Label>(SceneName.Password_Issue, "Password").Text);
        Assert.True(_h.Find<Button>(SceneName.Password_Issue, "CloseButton").SceneObject.ActiveSelf);
        Assert.False(_h.Find<Button>(SceneName.Password_Issue, "YesButton").SceneObject.ActiveSelf);
        var player = _h.Player;
        Assert.NotEmpty(player.migration_salt);
        Assert.DoesNotContain("kan-u-2024", player.migration_hash, StringComparison.Ordinal);
        // The request has to be in the log at all; otherwise the absence of the password in the
        // next check would prove nothing.
        Assert.Contains(log.Entries, e => e.Text.Contains("user/migration/getcode", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Entries, e => e.Text.Contains("kan-u-2024", StringComparison.Ordinal));
    }

    /// <summary>
    /// The account is made over the wire on the harness's server before the app starts, and the app
    /// then takes it over from the name popup instead of registering. Ids that do not parse are
    /// stopped in the app, while a wrong password is refused by the server.
    /// </summary>
    [Fact]
    public void ATakeOverFromTheNamePopupChecksTheIdThenContinuesTheRoadAsThatAccount()
    {
        using var wire = new WireClient(_h.Server);
        wire.RegisterAndLogin("張飛");
        wire.Post("user/migration/getcode", new APIUserMigrationGetcodeData.RequestData { migration_password = "hashed-pw" });
        var account = _h.Server.State.Find(int.Parse(wire.UserId, CultureInfo.InvariantCulture))!;

        _h.Start();
        _h.TapTitle();
        _h.WaitForPopup(SceneName.Game_Contract);
        _h.Press(SceneName.Game_Contract, "YesButton");
        _h.WaitForPopup(SceneName.Name_Input);
        _h.Press(SceneName.Name_Input, "MigrationButton");
        _h.WaitForPopup(SceneName.Password_Input);

        var userId = _h.Find<InputField>(SceneName.Password_Input, "UserID");
        var password = _h.Find<InputField>(SceneName.Password_Input, "Password");
        // The rows fail as an int for different reasons: a letter, a value above 2,147,483,647, no
        // text, a space between digits and a hexadecimal prefix.
        foreach (var bad in new[] { "12a", "99999999999", "", "1 2", "0x1A" })
        {
            // Set without the change notification, so no handler of the field runs and the text
            // meets the check behind the button as it stands.
            userId.SetTextWithoutNotify(bad);
            _h.Press(SceneName.Password_Input, "YesButton");
            _h.AnswerBox(PasswordInputManager.BadUserIdMessage, box => box.OnCloseButton);
            _h.WaitForPopup(SceneName.Password_Input);
        }

        // None of the bad ids led to a request.
        Assert.DoesNotContain("user/migration", _h.Paths());

        // The id reads as the platform's integer parse reads it: surrounding white space and a sign are fine.
        // A wrong password is the server's refusal; nothing is stored.
        userId.Text = " +" + wire.UserId + " ";
        password.Text = "wrong-pw";
        _h.Press(SceneName.Password_Input, "YesButton");
        _h.RunUntil(() => _h.Box is not null);
        _h.TapBox(_h.Host!.FindFirst<PopupConfirmManager>()!, b => b.OnCloseButton);
        _h.WaitForPopup(SceneName.Password_Input);
        Assert.Equal("", PlayerPrefsData.UserId);

        // Only the password is replaced; the id field still holds the accepted text from the
        // refused attempt.
        password.Text = "hashed-pw";
        _h.Press(SceneName.Password_Input, "YesButton");
        // The close button turning active marks the take-over as done. The popup must also be the
        // open one again, or the press that follows would not reach it.
        _h.RunUntil(() => _h.Find<Button>(SceneName.Password_Input, "CloseButton").SceneObject.ActiveSelf && _h.OpenPopup == SceneName.Password_Input);
        _h.Press(SceneName.Password_Input, "CloseButton");
        _h.RunToHome();

        Assert.Equal(wire.UserId, PlayerPrefsData.UserId);
        // The take-over ties this device to the existing account. No register request went out, so
        // no second account was created on the way.
        Assert.True(account.HasDevice(PlayerPrefsData.UUID));
        Assert.DoesNotContain("register", _h.Paths());
        Assert.Equal("張飛", UserDataManager.Instance.loginResponse!.user_data.login_info.nickname);
    }

    /// <summary>
    /// Three registrations are sent: one refused, one whose reply is cut off by the restart, and
    /// one after it. With a new device id each time, the server could not tell that they come from
    /// the same device.
    /// </summary>
    [Fact]
    public void EveryRegistrationOfADeviceGoesOutWithTheSameDeviceIdAlsoAfterAKill()
    {
        // Refused once, then sent again from the popup.
        _h.Server.Faults.Set("register", PuzzleBattle.Server.ServerFault.ErrorRecord(1000100, "混雑しています"), times: 1);
        _h.Start();
        _h.RegisterThroughPopups();
        _h.AnswerBox("混雑しています", box => box.OnCloseButton);
        _h.WaitForPopup(SceneName.Name_Input);

        // Sent again, and the app is killed while the reply is on its way.
        _h.Server.Faults.Set("register", PuzzleBattle.Server.ServerFault.Trickle(1), times: 1);
        _h.Press(SceneName.Name_Input, "RegisterButton");
        // The reply is held back after its first part, so the app can be stopped when the server
        // has the request but the app has no full answer.
        _h.RunUntil(() => _h.Server.Requests.Count(r => r.Path == "register") == 2);
        // The ids are copied out before the restart, because the request list starts anew with it.
        // Two are kept here and one is added afterwards, which makes the three expected below;
        // with the old entries still listed it would be five.
        var ids = _h.Server.Requests.Where(r => r.Path == "register").Select(r => r.Headers["X-USER-UUID"]).ToList();
        _h.Server.Faults.ReleasePart();
        _h.Start();
        _h.RegisterThroughPopups();
        _h.RunToHome();

        ids.AddRange(_h.Server.Requests.Where(r => r.Path == "register").Select(r => r.Headers["X-USER-UUID"]));
        Assert.Equal(3, ids.Count);
        Assert.Single(ids.Distinct());
        // The recorded requests hold the device id in concealed form, so the stored id has to go
        // through the same concealment to be compared.
        Assert.Equal(ids[0], PuzzleBattle.Server.ReceivedRequest.Conceal(PlayerPrefsData.UUID));
    }

    /// <summary>
    /// An unreadable reply brings up a box, and its yes button sends the request again. Body and
    /// device id must both be unchanged, so that the second attempt repeats the first and does not
    /// count as a new registration.
    /// </summary>
    [Fact]
    public void ARegistrationRetriedFromItsBoxSendsTheSameRequest()
    {
        _h.Server.Faults.Set("register", PuzzleBattle.Server.ServerFault.UnparsableBody(), times: 1);
        _h.Start();
        _h.RegisterThroughPopups();
        _h.RunUntil(() => _h.Box is not null);
        _h.Host!.FindFirst<PopupConfirmManager>()!.OnYesButton();
        _h.RunToHome();

        var sent = _h.Server.Requests.Where(r => r.Path == "register").ToList();
        Assert.Equal(2, sent.Count);
        Assert.Equal(sent[0].Json, sent[1].Json);
        Assert.Equal(sent[0].Headers["X-USER-UUID"], sent[1].Headers["X-USER-UUID"]);
    }
}
