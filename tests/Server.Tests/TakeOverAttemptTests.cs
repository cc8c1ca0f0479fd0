/*
 * Sends take-overs over the wire to a local server and checks where passwords are derived and when
 * guesses are made to wait. The constructor wraps the server's password check in a counter, so a
 * test can tell a refusal that derived a password from one that did not. Account registers an
 * owner and sets the take-over password, Device opens a fresh client, and TakeOver sends the
 * attempt. The server's clock is moved by hand, so the waits cost no real time and their seconds
 * can be compared exactly.
 */
using System.Globalization;
using PuzzleBattle.Server;

namespace PuzzleBattle.Server.Tests;

/// <summary>Take-over by password: derived outside the store's lock, and guesses limited with a wait the right password outlasts.</summary>
public sealed class TakeOverAttemptTests : IDisposable
{
    private const string Password = "kakushi-77";
    private readonly LocalGameServer _server = new();
    private readonly List<WireClient> _clients = [];
    /// <summary>
    /// Incremented with Interlocked because the check runs while the server handles a request,
    /// which need not be on the test's thread.
    /// </summary>
    private int _derivations;

    public TakeOverAttemptTests()
    {
        _server.Start();
        _server.Clock.Set(new DateTime(2026, 12, 19, 10, 0, 0));
        // The check in place is taken first, since the wrapper has to call it; reading the
        // property inside the wrapper would make it call itself.
        var check = _server.TakeOvers.CheckPassword;
        _server.TakeOvers.CheckPassword = (password, salt, hash) =>
        {
            Interlocked.Increment(ref _derivations);
            return check(password, salt, hash);
        };
    }

    public void Dispose()
    {
        _clients.ForEach(c => c.Dispose());
        _server.Dispose();
    }

    private WireClient Device()
    {
        var client = new WireClient(_server);
        _clients.Add(client);
        return client;
    }

    private int Account()
    {
        var owner = Device();
        owner.RegisterAndLogin();
        Assert.Equal(0, owner.Post("user/migration/getcode", new APIUserMigrationGetcodeData.RequestData { migration_password = Password }).Read<ResponseBase>().error.code);
        return int.Parse(owner.UserId, CultureInfo.InvariantCulture);
    }

    private static APIUserMigrationData.ResponseData TakeOver(WireClient device, int userId, string password) =>
        device.Post("user/migration", new APIUserMigrationData.RequestData { user_id = userId, migration_password = password }).Read<APIUserMigrationData.ResponseData>();

    [Fact]
    public void PasswordsAreDerivedOutsideTheStoresLockWhileOthersAreServed()
    {
        var userId = Account();
        var bystander = Device();
        bystander.RegisterAndLogin("通行人");
        var check = _server.TakeOvers.CheckPassword;
        // Null until the check has run: Assert.False fails on null, so a take-over that skipped
        // the check could not pass.
        bool? lockHeld = null;
        var bystanderServed = false;
        _server.TakeOvers.CheckPassword = (password, salt, hash) =>
        {
            // Monitor.IsEntered answers for the calling thread alone, so it is asked here, on the
            // thread that derives the password.
            lockHeld = Monitor.IsEntered(_server.State.Gate);
            // The derivation stays paused until another player's request is answered. Were the
            // store's lock held meanwhile, that request could not finish, and Wait would give
            // false after 10 seconds.
            bystanderServed = Task.Run(() => bystander.Post("user/result", new APIUserResultData.RequestData())).Wait(TimeSpan.FromSeconds(10));
            return check(password, salt, hash);
        };

        Assert.Equal(0, TakeOver(Device(), userId, Password).error.code);
        Assert.False(lockHeld);
        Assert.True(bystanderServed);

        // So is a new password set by its player.
        var hash = _server.TakeOvers.HashPassword;
        (lockHeld, bystanderServed) = (null, false);
        // The same two probes, reset above, now around hashing: the bystander's own getcode
        // request is paused here while its user/result is answered.
        _server.TakeOvers.HashPassword = password =>
        {
            lockHeld = Monitor.IsEntered(_server.State.Gate);
            bystanderServed = Task.Run(() => bystander.Post("user/result", new APIUserResultData.RequestData())).Wait(TimeSpan.FromSeconds(10));
            return hash(password);
        };
        Assert.Equal(0, bystander.Post("user/migration/getcode", new APIUserMigrationGetcodeData.RequestData { migration_password = "neue-777" }).Read<ResponseBase>().error.code);
        Assert.False(lockHeld);
        Assert.True(bystanderServed);
        // A take-over with the new password shows that the hash made through the wrapper is the
        // one that was stored.
        Assert.Equal(0, TakeOver(Device(), int.Parse(bystander.UserId, CultureInfo.InvariantCulture), "neue-777").error.code);
    }

    [Fact]
    public void WrongPasswordsForAnAccountEarnAGrowingWaitThatTheRightPasswordOutlasts()
    {
        var userId = Account();
        var guesser = Device();
        // The free failures are answered as plain wrong passwords; the last of them starts the
        // first wait.
        for (var i = 0; i < TakeOverAttempts.FreeFailuresPerAccount; i++)
        {
            var wrong = TakeOver(guesser, userId, "guess-" + i);
            Assert.Equal((ServerErrors.Refused, "ユーザーIDまたはパスワードが違います"), (wrong.error.code, wrong.error.message));
        }

        // Waits of 30 s, then 60 s, then 120 s: every try in a wait is refused with the time left, and derives nothing.
        foreach (var seconds in new[] { 30, 60, 120 })
        {
            var derived = _derivations;
            // A new device has no failures of its own, so the wait it meets belongs to the
            // account.
            var owner = Device();
            var waiting = TakeOver(owner, userId, Password);
            Assert.Equal(ServerErrors.Refused, waiting.error.code);
            Assert.Equal($"パスワードの誤りが続いたため、{seconds}秒後にもう一度お試しください", waiting.error.message);
            Assert.Equal("", waiting.uuid);
            // An unchanged count shows that the wait is looked at before the password, even though
            // this one is right.
            Assert.Equal(derived, _derivations);

            _server.Clock.Advance(TimeSpan.FromSeconds(seconds));
            // A wrong guess after 30 s earns the wait of 60 s, and one after that earns 120 s.
            // None follows the third wait, or the right password below would be refused as well.
            if (seconds < 120)
            {
                Assert.Equal(ServerErrors.Refused, TakeOver(guesser, userId, "guess-again").error.code);
            }
        }

        // The right password after the wait takes the account over, and clears the account's tally.
        var taken = TakeOver(Device(), userId, Password);
        Assert.Equal((0, userId), (taken.error.code, taken.user_id));
        // One guess short of the limit, each from a new device. Had the old tally stayed, these
        // would earn another wait and the last take-over would be refused.
        for (var i = 0; i < TakeOverAttempts.FreeFailuresPerAccount - 1; i++)
        {
            Assert.Equal("ユーザーIDまたはパスワードが違います", TakeOver(Device(), userId, "guess-" + i).error.message);
        }

        Assert.Equal(0, TakeOver(Device(), userId, Password).error.code);
    }

    [Fact]
    public void OneDeviceGuessingAcrossAccountsWaitsWhileTheOwnersStillGetIn()
    {
        var accounts = Enumerable.Range(0, 3).Select(_ => Account()).ToList();
        var guesser = Device();
        var tries = 0;
        foreach (var userId in accounts)
        {
            // Each account gets one guess fewer than would make it wait, while tries runs on
            // across the accounts until the device has used up its own free failures.
            for (var i = 0; i < TakeOverAttempts.FreeFailuresPerAccount - 1 && tries < TakeOverAttempts.FreeFailuresPerSender; i++, tries++)
            {
                Assert.Equal("ユーザーIDまたはパスワードが違います", TakeOver(guesser, userId, "guess-" + i).error.message);
            }
        }

        // The device waits, even with a right password; an owner on another device does not.
        Assert.StartsWith("パスワードの誤りが続いたため、30秒後", TakeOver(guesser, accounts[^1], Password).error.message, StringComparison.Ordinal);
        // Same account, same moment, other device: this success shows that the wait above was the
        // guesser's and not the account's.
        Assert.Equal(0, TakeOver(Device(), accounts[^1], Password).error.code);
        _server.Clock.Advance(TakeOverAttempts.FirstWait);
        Assert.Equal(0, TakeOver(guesser, accounts[0], Password).error.code);
    }
}
