using System.Security.Cryptography;
using System.Text;

namespace PuzzleBattle.Engine.Store;

/// <summary>
/// How the device store signs a receipt, as app stores do: RSA (PKCS#1 v1.5) over SHA-256 of the purchase record's
/// text, Base64. The private key stays with the store; a game server checks with the public half.
/// </summary>
public static class StoreReceiptSigner
{
    /// <summary>
    /// The store's key by default: a local pair made for the engine's own store and the local game server, which
    /// holds its public half. No real store's key; a build that sells through a real store sets its own.
    /// </summary>
    public const string LocalPrivateKey = """
        -----BEGIN PRIVATE KEY-----
        MIIEvgIBADANBgkqhkiG9w0BAQEFAASCBKgwggSkAgEAAoIBAQCiX1SSqZcMrrqQ
        bm0sUp6yWJe4veGBTSXe3QdGSZUJ6XCj8lJAQl5q43Z4moAcEE+xMV+CE9rt69h4
        Q/tYOjz3BLJxbh+5qwqK/yJ28k/lfjIM1qVj3Lxl9CXgmm9gJG3WryBJdY7IFT3h
        6jFo9zWB/0CrZHLf5hwsBM4aKKMsalKOsxj9SfP64lZjhEYT+h7Je6Fhod2D7u+s
        s6dSzjtsJuHUYBDcpZ+Ud1SVDx/ORsqyWmoYeTPlK3JQrNtYylUZ8s0vvUEDuuH8
        62F1AU5ZOUnUKMRK6RELQAryWW+oF5kbs3OL1QlYenZMXtvi3UOVKTYiYTencmUL
        6jjq9NdNAgMBAAECggEAB91Sy3KQALFbE14ERxZoKsUN8dWuNstfT07PKH4UGQsb
        BX3aGQdKuAx1AD0JG0YSlHqkbYViE1sOIy+CKZEfw2rEhkHD79DGh0DGhEXGGk+e
        w5UHJSUB/qgw+3kcQucqZzCyGvMpBSzuNrAkUFK4LA5w4FXsFuDE5Y1RoRFUOFu8
        PeQNMgaf/4+lblquF3iKIAStG5Aevt0KoyfP0TIP9JOpus4rycVD3P3scR1A+r7J
        xxVzaRuKZ9BodI1Ulr21tGv2wmJsj2K/JCUQltJelg8c9ZzsHTNs0XAaUjxyj6bc
        tnQDlSG1kbx0KmLDmbKXc8FOEroOYFewFQDRzsHdoQKBgQDRWb8WuKe1K2bDndu3
        H5JyD+P1PSWGlfIa2qntS1TKwxN70JX9CB2boIfAxHx7lUKKff91Z1Al9UIvVyCw
        +iBmmgcsiZRPF3jM3stcH5u0VJHvv7nE+KU0vD7sTnFZVEZAxlibgd/W0TsQ0Kr5
        WQP2/mgWoTM3GVYFlCee6/zIEQKBgQDGjb8vi6iXIw/5SprzDwAEv01enuw80Tar
        +w88s7tAp+F1/mC6VxRbGJ+g7MzDyc5YEgeClkKeY48TZVenCYxe3RRAVe7VsgWa
        RIl/SkVVdyAIF1zRMnJHpUeTqj1tyCZyhsw9YIq1x15nwymG3ouyKTCbsQJtjwRY
        krqHIFO3fQKBgFq/BE3dDRVDEvCIZM0kKl629KFBOBr2tFNfpXjuxnp9xNxOtjVQ
        Z0UmeLHeefc34/gUVb+WYO+TOHU81zbftVvEOIfduyPtkLd9e7kbGms4nWnHOcdf
        4HzTfJMCDbAjD7DUSWRfD6AWYfwP94zOQSG3dXcZuRGRMfCJIAOLV6+BAoGBAIOC
        v28ugawZfSsRTzBObyS10PkrKi3eJOgkkiMSqKRajespYcgKhWERHinorne/4vxS
        dMb534YpS0r9hOEOYfszU4aJZHgGQc+8NZYqC2JgVMcHMmMdlrP9tTsJN0bPmyeg
        QQcmOrnMI6t2iLrcDIsk3R1CUOlgIPDJvuJhdxHBAoGBALA7dyEONO1zNNZo5wEu
        N9K8um84B8eI+hCyYh+/I7p7PSUpoTQxsHadHeLGY/mJqwJ1dFEGPqD2Crigmfu7
        oBMxC5SjuwOgTIAjOuruUSDSvwpLpyGvsVSkfy5URimdsdPd52ZrAzxC4zTmfyYb
        xOpJVYOJ1l6m7ahZDRCV7B8t
        -----END PRIVATE KEY-----
        """;

    /// <summary>The Base64 signature of <paramref name="text"/> with the PEM private key <paramref name="privateKeyPem"/>.</summary>
    public static string Sign(string text, string privateKeyPem)
    {
        ArgumentNullException.ThrowIfNull(text);
        using var rsa = RSA.Create();
        rsa.ImportFromPem(privateKeyPem);
        return Convert.ToBase64String(rsa.SignData(Encoding.UTF8.GetBytes(text), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1));
    }

    /// <summary>The PEM public half of the PEM private key <paramref name="privateKeyPem"/>, for the server that checks the receipts.</summary>
    public static string PublicKeyOf(string privateKeyPem)
    {
        using var rsa = RSA.Create();
        rsa.ImportFromPem(privateKeyPem);
        return rsa.ExportSubjectPublicKeyInfoPem();
    }
}
