/*
 * Checks how DeploymentSettings takes its values from environment variables: unset ones keep the
 * defaults, set ones go into a copy, and unusable ones are refused. The lookup is a function
 * passed in by environment(), so the tests neither read nor change the variables of the real
 * process.
 */
using Dicewright.Core.Net;

namespace Dicewright.Core.Tests.Net;

public class DeploymentSettingsTests
{
    /// <summary>
    /// With no matching name FirstOrDefault gives a tuple of nulls, so the lookup returns null,
    /// just as for an unset variable.
    /// </summary>
    private static Func<string, string?> environment(params (string name, string value)[] set)
        => name => set.FirstOrDefault(v => v.name == name).value;

    [Fact]
    public void Unset_variables_keep_the_defaults()
    {
        var defaults = new DeploymentSettings();

        var settings = defaults.withEnvironment(environment());

        Assert.Equal(("localhost", 8081, 1 << 20), (settings.serverAddress, settings.serverPort, settings.maxFrameBytes));
        Assert.Equal(defaults.defaultKeyBytes, settings.defaultKeyBytes);
        // The defaults must themselves get through validation without an exception.
        defaults.validate();
    }

    [Fact]
    public void Set_variables_override_a_copy_and_leave_the_original_alone()
    {
        var defaults = new DeploymentSettings();

        var settings = defaults.withEnvironment(environment(
            ("DICEWRIGHT_SERVER_ADDRESS", "games.example.net"),
            ("DICEWRIGHT_SERVER_PORT", "9000"),
            ("DICEWRIGHT_REGISTRATION_UUID", "another-identity"),
            ("DICEWRIGHT_DEFAULT_KEY", "000102030405060708090A0B0C0D0E0F"),
            ("DICEWRIGHT_MAX_FRAME_BYTES", "65536")));

        Assert.Equal(("games.example.net", 9000, "another-identity", 65536),
            (settings.serverAddress, settings.serverPort, settings.registrationUUID, settings.maxFrameBytes));
        Assert.Equal(Convert.FromHexString("000102030405060708090A0B0C0D0E0F"), settings.defaultKeyBytes);
        Assert.Equal("localhost", defaults.serverAddress);
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("true", true)]
    [InlineData("0", false)]
    public void Tls_is_switched_on_by_its_variable_with_the_certificate_to_trust(string value, bool on)
    {
        // The file has to exist, since a path to a missing certificate is refused, as the last
        // case of the next test shows. An empty one is enough here.
        var trust = Path.GetTempFileName();
        try
        {
            var settings = new DeploymentSettings().withEnvironment(environment(("DICEWRIGHT_SERVER_TLS", value), ("DICEWRIGHT_SERVER_TLS_TRUST", trust)));

            Assert.Equal((on, trust), (settings.serverTls, settings.serverTlsTrust));
        }
        finally
        {
            File.Delete(trust);
        }
    }

    /// <summary>
    /// Ports 0 and 70000 lie outside 1 to 65535, and "80a" is not a number. "0011" is valid hex but
    /// only two bytes, against the 16 of the key accepted above.
    /// </summary>
    [Theory]
    [InlineData("DICEWRIGHT_SERVER_PORT", "0")]
    [InlineData("DICEWRIGHT_SERVER_PORT", "70000")]
    [InlineData("DICEWRIGHT_SERVER_PORT", "80a")]
    [InlineData("DICEWRIGHT_REGISTRATION_UUID", "short")]
    [InlineData("DICEWRIGHT_DEFAULT_KEY", "0011")]
    [InlineData("DICEWRIGHT_DEFAULT_IV", "not hex at all!!")]
    [InlineData("DICEWRIGHT_MAX_FRAME_BYTES", "-5")]
    [InlineData("DICEWRIGHT_SERVER_TLS", "maybe")]
    [InlineData("DICEWRIGHT_SERVER_TLS_TRUST", "/no/such/certificate.pem")]
    public void A_value_that_cannot_work_is_refused_naming_its_variable(string variable, string value)
    {
        var error = Assert.Throws<ArgumentException>(() => new DeploymentSettings().withEnvironment(environment((variable, value))));

        // The message must begin with the variable's name, so whoever sets up the server sees
        // which one to correct.
        Assert.StartsWith(variable, error.Message, StringComparison.Ordinal);
    }
}
