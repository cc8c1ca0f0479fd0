/*
 * Checks the option that makes the server verify shop receipts with a key read from a file. One
 * test starts a server on a fresh key and buys over the wire; the other feeds it unusable files
 * and expects the start to fail with a message naming the file and the problem. Key files live in
 * a temporary folder that is disposed after each test case.
 */
using System.Security.Cryptography;
using PuzzleBattle.Engine.Store;
using PuzzleBattle.Server;

namespace PuzzleBattle.Server.Tests;

public sealed class ReceiptKeyOptionTests : IDisposable
{
    private readonly TempFolder _folder = new("pb-receipt-key-");

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Parsing must succeed even for a bad key file, so that the failures tested below come from
    /// starting the server; if it does not, the parser's own message is shown.
    /// </summary>
    private static ServerOptions Options(params string[] args)
    {
        Assert.True(PuzzleBattle.Server.Program.TryParse(args, out var options, out var problem), problem);
        return options;
    }

    [Fact]
    public void AServerStartedWithAnotherStoresKeyFileRefusesTheLocalStoresReceipt()
    {
        using var rsa = RSA.Create(2048);
        var key = rsa.ExportPkcs8PrivateKeyPem();
        var keyFile = _folder.File("store.pem");
        // Only the public half is written to the file, which is enough to verify; the test keeps
        // the private key for signing.
        File.WriteAllText(keyFile, StoreReceiptSigner.PublicKeyOf(key));

        using var server = PuzzleBattle.Server.Program.Start(Options("--port", "0", "--receipt-key", keyFile));
        using var wire = new WireClient(server);
        wire.RegisterAndLogin();
        var local = ShopServerTests.Receipt("GPA.1");

        var refused = wire.Post("shop/purchase", local).Read<ResponseBase>();
        Assert.Equal((ServerErrors.Refused, "レシートの署名が正しくありません"), (refused.error.code, refused.error.message));
        // The receipt text is unchanged and only the signature differs, so the key alone decides
        // the outcome. The earlier refusal also must not have used the receipt up.
        var signed = new APIShopPurchaseData.RequestData { receipt = local.receipt, signature = StoreReceiptSigner.Sign(local.receipt, key) };
        Assert.Equal(0, wire.Post("shop/purchase", signed).Read<ResponseBase>().error.code);
    }

    [Theory]
    [InlineData("missing", "cannot be read")]
    [InlineData("folder", "cannot be read")]
    [InlineData("empty", "holds no RSA key in PEM")]
    [InlineData("text", "holds no RSA key in PEM")]
    [InlineData("garbled key", "holds no RSA key in PEM")]
    [InlineData("huge", "is larger than 65536 bytes")]
    public void AKeyFileThatHoldsNoKeyStopsTheServerWithWhatIsWrong(string kind, string message)
    {
        var path = _folder.File("store.pem");
        // The "missing" kind has no case here, so nothing is created at the path.
        switch (kind)
        {
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "empty":
                File.WriteAllText(path, "");
                break;
            case "text":
                File.WriteAllText(path, "MIIBIjANBgkqhkiG9w0BAQEFAAOCAQ8AMIIBCgKCAQEAol9UkqmXDK66kG5tLFKe");
                break;
            case "garbled key":
                File.WriteAllText(path, ReceiptVerifier.LocalPublicKey.Replace("MIIBIjAN", "MIIBIjAA", StringComparison.Ordinal));
                break;
            case "huge":
                // The content starts with a usable key, and the added newlines alone take it past
                // the limit, so size is the only reason to refuse it.
                File.WriteAllText(path, ReceiptVerifier.LocalPublicKey + new string('\n', PuzzleBattle.Server.Program.MaxReceiptKeyBytes));
                break;
        }

        var refused = Assert.Throws<InvalidDataException>(() => PuzzleBattle.Server.Program.Start(Options("--receipt-key", path)));
        Assert.StartsWith($"the receipt key {path} {message}", refused.Message, StringComparison.Ordinal);
        // Run as a program, the same failure becomes exit code 1 instead of an exception.
        Assert.Equal(1, PuzzleBattle.Server.Program.Main(["--port", "0", "--receipt-key", path]));
    }
}
