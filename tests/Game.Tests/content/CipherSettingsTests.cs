using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Game.Tests.content;

public sealed class CipherSettingsTests
{
    [Theory]
    [InlineData("short")]
    [InlineData("0123456789012345678901234567890123")]
    [InlineData("ü123456789012345678901234567890")]
    public void RefusesTextsThatAreNot32AsciiCharactersWithoutShowingThem(string bad)
    {
        var error = Assert.Throws<ArgumentException>(() =>
            new CipherSettings(bad, "T3stConnectIv9876543210zyxwvuts0", "testassetkeyabcdefghijklmnopqrst", "testassetivzyxwvutsrqponmlkjihgf"));
        Assert.Equal("connectKey", error.ParamName);
        Assert.DoesNotContain(bad, error.Message);
    }

    [Fact]
    public void ConfigurationOverridesEachTextAndBlankKeepsTheDefault()
    {
        var config = new Dictionary<string, string?>
        {
            [CipherSettings.ConnectKeySetting] = TestCipherKeys.Settings.ConnectKeyText(),
            [CipherSettings.AssetIvSetting] = "  ",
        };

        var settings = CipherSettings.FromConfiguration(key => config.GetValueOrDefault(key));

        Assert.Equal(TestCipherKeys.Settings.ConnectKey, settings.ConnectKey);
        Assert.Equal(CipherSettings.LocalServer.ConnectIv, settings.ConnectIv);
        Assert.Equal(CipherSettings.LocalServer.AssetIv, settings.AssetIv);
    }

    [Fact]
    public void TextsNeverShowInTextOrLog()
    {
        using var log = EngineLog.Capture();
        using (CipherSettings.Use(TestCipherKeys.Settings))
        {
            ConnectCode.Decode(ConnectCode.Encode("{}"));
            AssetAesCryptography.DecryptAsync(new byte[5], _ => { }).Join();
        }

        var key = TestCipherKeys.Settings.ConnectKeyText();
        Assert.DoesNotContain(key, TestCipherKeys.Settings.ToString());
        Assert.DoesNotContain(log.Entries, e => e.Text.Contains(key, StringComparison.Ordinal));
    }
}

internal static class CipherSettingsText
{
    public static string ConnectKeyText(this CipherSettings settings) => System.Text.Encoding.ASCII.GetString(settings.ConnectKey);
}
