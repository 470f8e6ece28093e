/*
 * Checks how the leaderboard address is chosen and which addresses are taken. Resolve gets a
 * command line value, a lookup for environment variables and the stored settings, and gives one
 * address or none; Check judges a single address. Both give a result with a Refusal, which is null
 * unless an address was turned down.
 */
using Pebblegap.Engine.Storage;

namespace Pebblegap.Tests.Leaderboard
{
    public class LeaderboardConfigTests
    {
        [Theory]
        [InlineData("https://cli.example", "https://env.example", "https://stored.example", "https://cli.example")]
        [InlineData(null, "https://env.example", "https://stored.example", "https://env.example")]
        [InlineData("  ", "", "https://stored.example/", "https://stored.example")]
        [InlineData(null, null, null, null)]
        public void The_command_line_wins_then_the_environment_then_the_stored_setting(string? cli, string? env, string? stored, string? expected)
        {
            var settings = new StoredSettings(new MemorySettingsBackend());
            if (stored != null) settings.SetString(LeaderboardConfig.SettingsKey, stored);

            // The lookup answers only for the expected variable name, so a read under another name
            // would get null and fail the second row. In the third row the blank and empty values
            // are passed over, and the stored address loses its trailing slash.
            var resolved = LeaderboardConfig.Resolve(cli, name => name == LeaderboardConfig.EnvironmentVariable ? env : null, settings);

            Assert.Equal(expected, resolved.BaseUrl);
            Assert.Null(resolved.Refusal);
        }

        [Theory]
        [InlineData("https://scores.example.org", true)]
        [InlineData("https://scores.example.org:8443/api", true)]
        [InlineData("http://localhost:5000", true)]
        [InlineData("http://127.0.0.1:8080", true)]
        [InlineData("http://127.10.0.3", true)]
        [InlineData("http://[::1]:9000", true)]
        [InlineData("http://scores.example.org", false)]
        [InlineData("http://192.168.1.20", false)]
        [InlineData("http://128.0.0.1", false)]
        [InlineData("ftp://scores.example.org", false)]
        [InlineData("scores.example.org", false)]
        [InlineData("https://scores.example.org/?key=1", false)]
        public void Only_https_or_plain_http_to_this_machine_is_taken(string address, bool accepted)
        {
            var settings = LeaderboardConfig.Check(address);

            // An accepted address is online with no refusal, a rejected one offline with a reason.
            // Having no address at all is a third case: the null row above has no refusal either.
            Assert.Equal(accepted, settings.IsOnline);
            Assert.Equal(accepted, settings.Refusal == null);
        }
    }
}
