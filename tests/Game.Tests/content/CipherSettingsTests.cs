/*
 * Covers how the four cipher texts are checked, where they come from, and that they stay out of
 * messages and logs. Texts can come from a configuration lookup or from environment variables, and
 * the two treat blanks differently: configuration falls back to the local server's default, while
 * the environment refuses. The app tests run the program for one headless frame with a lookup of
 * their own. The settings in force are static, so tests that change them hold a scope that puts
 * them back.
 */
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Game.Tests.content;

public sealed class CipherSettingsTests
{
    /// <summary>
    /// The cases have 5, 34 and 31 characters. The last takes 32 bytes in UTF-8, because its first
    /// letter needs two, so a check that counted bytes would let it through.
    /// </summary>
    [Theory]
    [InlineData("short")]
    [InlineData("0123456789012345678901234567890123")]
    [InlineData("ü123456789012345678901234567890")]
    public void RefusesTextsThatAreNot32AsciiCharactersWithoutShowingThem(string bad)
    {
        // Only the first argument is bad, so the parameter name in the exception must be that of
        // the connect key.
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

        // The connect key is given, the asset IV is blank and the other two are absent, for which
        // the lookup returns null. Blank and absent both end in the default.
        var settings = CipherSettings.FromConfiguration(key => config.GetValueOrDefault(key));

        Assert.Equal(TestCipherKeys.Settings.ConnectKey, settings.ConnectKey);
        Assert.Equal(CipherSettings.LocalServer.ConnectIv, settings.ConnectIv);
        Assert.Equal(CipherSettings.LocalServer.AssetIv, settings.AssetIv);
    }

    [Fact]
    public void TheAppTakesTextsFromTheEnvironmentAndRefusesBadOnes()
    {
        var name = CipherSettings.EnvironmentVariableName(CipherSettings.ConnectKeySetting);
        Assert.Equal("Cipher__ConnectKey", name);

        // The run's own variables: the process's are shared with the tests running beside this one.
        var variables = new Dictionary<string, string>();
        string? Lookup(string variable) => variables.GetValueOrDefault(variable);
        // Program.Run replaces the static current settings. Using the present ones changes nothing
        // now, but disposing the scope brings them back for later tests.
        using var restore = CipherSettings.Use(CipherSettings.Current);
        // With no variable set the answer is null rather than a set of defaults, so a caller can
        // tell that the environment has nothing to say.
        Assert.Null(CipherSettings.FromEnvironment(Lookup));

        var key = TestCipherKeys.Settings.ConnectKeyText();
        variables[name] = key;
        Assert.Equal(PuzzleBattle.App.Program.ExitOk, PuzzleBattle.App.Program.Run(["--headless", "--frames", "1"], TextWriter.Null, TextWriter.Null, environment: Lookup));
        Assert.Equal(TestCipherKeys.Settings.ConnectKey, CipherSettings.Current.ConnectKey);
        // One variable overrides one text; the asset key keeps its default.
        Assert.Equal(CipherSettings.LocalServer.AssetKey, CipherSettings.Current.AssetKey);

        variables[name] = "short";
        var errors = new StringWriter();
        Assert.Equal(PuzzleBattle.App.Program.ExitUsage, PuzzleBattle.App.Program.Run(["--headless", "--frames", "1"], TextWriter.Null, errors, environment: Lookup));
        Assert.Contains("must be 32 ASCII characters", errors.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain("short", errors.ToString(), StringComparison.Ordinal);

        // Set but empty (as "Cipher__AssetIv=" in a shell gives it) is refused too, naming the variable.
        variables[name] = " ";
        // A fresh writer, so that the message of the run before cannot satisfy the check below.
        errors = new StringWriter();
        Assert.Equal(PuzzleBattle.App.Program.ExitUsage, PuzzleBattle.App.Program.Run(["--headless", "--frames", "1"], TextWriter.Null, errors, environment: Lookup));
        Assert.Contains("Cipher__ConnectKey is set but empty", errors.ToString(), StringComparison.Ordinal);
        var iv = CipherSettings.EnvironmentVariableName(CipherSettings.AssetIvSetting);
        // Only the asset IV is answered, with an empty text. Null for the others means not set,
        // which is accepted.
        var refused = Assert.Throws<ArgumentException>(() => CipherSettings.FromEnvironment(v => v == iv ? "" : null));
        Assert.Contains("Cipher__AssetIv is set but empty", refused.Message, StringComparison.Ordinal);
    }

    // Mended: 32 letters outside ASCII were refused for having 32 characters, and the refusal named no variable.
    [Theory]
    [InlineData("éééééééééééééééééééééééééééééééé", "(it has 32 characters, but character 1, U+00E9, is not ASCII)")]
    [InlineData("0123456789abcdefghij0123456789a’", "(it has 32 characters, but character 32, U+2019, is not ASCII)")]
    [InlineData("short", "(it has 5 characters)")]
    public void TheAppSaysWhatIsWrongWithACipherTextOfTheEnvironment(string bad, string fault)
    {
        // The position in the message counts from 1, so the last of 32 characters is character 32.
        // The length is given in each case, and the offending character only where the length is
        // right.
        var errors = new StringWriter();
        var code = PuzzleBattle.App.Program.Run(["--headless", "--frames", "1"], TextWriter.Null, errors, environment: v => v == "Cipher__ConnectIv" ? bad : null);

        Assert.Equal(PuzzleBattle.App.Program.ExitUsage, code);
        Assert.Contains("PuzzleBattle: The cipher text Cipher__ConnectIv must be 32 ASCII characters " + fault, errors.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain(bad, errors.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void TextsNeverShowInTextOrLog()
    {
        using var log = EngineLog.Capture();
        using (CipherSettings.Use(TestCipherKeys.Settings))
        {
            ConnectCode.Decode(ConnectCode.Encode("{}"));
            // Five bytes are no whole block, so this takes the failing path, where a message could
            // quote a setting. The join makes sure that the worker's entries are in the log before
            // it is read.
            AssetAesCryptography.DecryptAsync(new byte[5], _ => { }).Join();
        }

        var key = TestCipherKeys.Settings.ConnectKeyText();
        Assert.DoesNotContain(key, TestCipherKeys.Settings.ToString());
        Assert.DoesNotContain(log.Entries, e => e.Text.Contains(key, StringComparison.Ordinal));
    }
}

internal static class CipherSettingsText
{
    /// <summary>
    /// Turns the key bytes back into their text. Nothing is lost on the way, since the settings
    /// accept ASCII characters only.
    /// </summary>
    public static string ConnectKeyText(this CipherSettings settings) => System.Text.Encoding.ASCII.GetString(settings.ConnectKey);
}
