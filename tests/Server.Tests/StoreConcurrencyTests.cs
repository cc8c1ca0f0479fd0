/*
 * Puts the player store under load and checks what reached the file. One test drives sixteen
 * clients against one server, one lets two servers share a store file, and one kills a server
 * process while clients buy. In each, WireClient sends the requests and GameState.Open then reads
 * the same players.db, so the final checks rest on stored players as well as on replies. xUnit
 * makes a new instance of the class for each test, so no test sees another's folder.
 */
using System.Diagnostics;
using System.Globalization;
using PuzzleBattle.Server;

namespace PuzzleBattle.Server.Tests;

/// <summary>Many devices at once, and a server killed while they send: every committed change counts once.</summary>
public sealed class StoreConcurrencyTests : IDisposable
{
    private const int Devices = 16;
    private const int Purchases = 5;

    private readonly TempFolder _folder = new("pb-load-");

    public void Dispose() => _folder.Dispose();

    private string StorePath => _folder.File("players.db");

    [Fact]
    public async Task SixteenDevicesAtOnceAreEachCountedOnce()
    {
        int charge;
        var ids = new string[Devices];
        using (var server = new LocalGameServer(statePath: StorePath))
        {
            server.Start();
            // ToArray makes the sixteen clients once. Left lazy, the query would make new ones for
            // the loop that disposes them.
            var devices = Enumerable.Range(0, Devices).Select(_ => new WireClient(server) { ResendWhenBusy = true }).ToArray();
            await Task.WhenAll(devices.Select((device, d) => Task.Run(() =>
            {
                device.RegisterAndLogin("武将" + d);
                ids[d] = device.UserId;
                for (var n = 0; n < Purchases; n++)
                {
                    // The id differs for each device and turn, and the same receipt goes out
                    // twice: ten posts per device must leave five credits.
                    var receipt = ShopServerTests.Receipt($"GPA.{d}-{n}");
                    Assert.Equal(200, device.Post("shop/purchase", receipt).Status);
                    Assert.Equal(200, device.Post("shop/purchase", receipt).Status);
                    var start = new APIGameStartData.RequestData();
                    Assert.Equal(200, device.Post("game/start", start).Status);
                    Assert.Equal(200, device.Post("game/start", start).Status);
                }
            })));
            // Taken from device 0's total, not written in as a number. A total of 52 would give 10
            // and then fail below, since 5 times 10 is not 52.
            charge = server.State.Find(int.Parse(ids[0], CultureInfo.InvariantCulture))!.user_data.user_info.charge_num / Purchases;
            foreach (var device in devices)
            {
                device.Dispose();
            }
        }

        using var store = GameState.Open(StorePath);
        Assert.Equal(Devices, store.Players.Count);
        Assert.True(charge > 0);
        foreach (var player in store.Players)
        {
            Assert.Equal(Purchases, player.credited_purchases.Count);
            Assert.Equal(Purchases * charge, player.user_data.user_info.charge_num);
            Assert.Equal(SampleContent.MaxStamina - Purchases, player.user_data.user_info.stamina);
        }
    }

    [Fact]
    public void TwoServersOnOneStoreFileEachSeeTheOthersCommits()
    {
        using var first = new LocalGameServer(statePath: StorePath);
        using var second = new LocalGameServer(statePath: StorePath);
        first.Start();
        second.Start();
        using var device = new WireClient(first);
        device.RegisterAndLogin();
        // The account was made through the first server, so a 200 from the second depends on it
        // reading what the first committed.
        device.Server = second;
        Assert.Equal(200, device.Post("shop/purchase", ShopServerTests.Receipt("GPA.two-1")).Status);
        device.Server = first;
        Assert.Equal(200, device.Post("shop/purchase", ShopServerTests.Receipt("GPA.two-2")).Status);

        using var store = GameState.Open(StorePath);
        Assert.Equal(["GPA.two-1", "GPA.two-2"], store.Players.Single().credited_purchases.Select(p => p.transaction_id).Order());
    }

    [Fact]
    public async Task AServerKilledWhileDevicesBuyKeepsEveryCreditItAnsweredAndNoHalfOfOne()
    {
        var serverDll = Path.Combine(AppContext.BaseDirectory, "PuzzleBattle.Server.dll");
        var start = new ProcessStartInfo("dotnet", [serverDll, "--port", "0", "--state", StorePath]) { RedirectStandardOutput = true, RedirectStandardError = true };
        var answered = Enumerable.Range(0, 8).Select(_ => new List<string>()).ToArray();
        var users = new string[answered.Length];
        using (var process = Process.Start(start)!)
        {
            try
            {
                // A server that dies at once closes its output and yields null; its error text
                // then takes the place of the line and shows up in the failed assertion.
                var line = await process.StandardOutput.ReadLineAsync() ?? await process.StandardError.ReadToEndAsync();
                Assert.StartsWith("listening on ", line, StringComparison.Ordinal);
                var address = line["listening on ".Length..];
                var total = 0;
                var buying = answered.Select((acked, d) => Task.Run(() =>
                {
                    using var device = new WireClient(null) { Address = address };
                    device.RegisterAndLogin("買い手" + d);
                    users[d] = device.UserId;
                    try
                    {
                        for (var n = 0; ; n++)
                        {
                            var id = $"GPA.kill-{d}-{n}";
                            if (device.Post("shop/purchase", ShopServerTests.Receipt(id)).Status == 200)
                            {
                                // Noted only after a 200, so a purchase cut off by the kill may be
                                // stored without being listed here. Each list belongs to one task;
                                // only the total is shared.
                                acked.Add(id);
                                Interlocked.Increment(ref total);
                            }
                        }
                    }
                    catch (HttpRequestException)
                    {
                        // The server is gone.
                    }
                })).ToArray();
                // Waits for 60 answers so that the kill lands amid purchases. The second condition
                // ends the wait if every client has already stopped, which would otherwise hang
                // the test.
                while (Volatile.Read(ref total) < 60 && !buying.All(t => t.IsCompleted))
                {
                    await Task.Delay(5);
                }

                process.Kill(entireProcessTree: true);
                await process.WaitForExitAsync();
                // The buying loops end only by an exception, so they are awaited after the kill
                // and not before it.
                await Task.WhenAll(buying);
            }
            finally
            {
                if (!process.HasExited)
                {
                    process.Kill(entireProcessTree: true);
                }
            }
        }

        using var store = GameState.Open(StorePath);
        var players = store.Players.ToDictionary(p => p.user_id.ToString(CultureInfo.InvariantCulture));
        var perCredit = new HashSet<int>();
        for (var d = 0; d < answered.Length; d++)
        {
            var player = players[users[d]];
            var credited = player.credited_purchases.Select(p => p.transaction_id).ToList();
            Assert.Subset(credited.ToHashSet(), answered[d].ToHashSet()); // every answered credit is kept
            Assert.Equal(credited.Count, credited.Distinct().Count());
            if (credited.Count > 0)
            {
                // A credit and its currency must be stored together. With 3 credits, a charge of
                // 100 leaves 1 over and fails; a charge of 90 gives 30 per credit, which must be
                // the same for each player who has credits.
                Assert.Equal(0, player.user_data.user_info.charge_num % credited.Count);
                perCredit.Add(player.user_data.user_info.charge_num / credited.Count);
            }
        }

        Assert.Single(perCredit);
    }
}
