/*
 * Checks how AppSettings comes out of a settings file, environment variables and command-line
 * arguments, with later sources overriding earlier ones. Every test goes through Load, which
 * writes the JSON to a temporary folder and has AppSettings read it from there. Bad input shows up
 * at two stages: unreadable content throws during loading, while readable but unacceptable values
 * load and are then reported by Validate.
 */
using System.Collections;
using Pallory.App;
using Pallory.Desktop.Tests.Harness;

namespace Pallory.Desktop.Tests;

public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so no case sees the appsettings.json
    /// another one wrote.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private AppSettings Load(string json, IDictionary? environment, params string[] args)
    {
        File.WriteAllText(Path.Combine(_folder.Path, "appsettings.json"), json);
        return AppSettings.Load(args, _folder.Path, environment ?? new Hashtable());
    }

    [Fact]
    public void Defaults_come_from_the_settings_class_when_nothing_is_given()
    {
        var s = Load("{}", null);
        Assert.Null(s.ServerUrl);
        Assert.False(s.Demo);
        Assert.Equal("https://www.snapchat.com/add/", s.AddFriendUrlPrefix);
        Assert.Equal("play.google.com", s.StoreHost);
        Assert.Equal("com.pallory.app", s.ApplicationIdentifier);
        Assert.Equal("xdg-open", s.UrlOpenCommand);
        Assert.Equal("default", s.ProfileName);
    }

    [Fact]
    public void Command_line_beats_environment_which_beats_the_settings_file()
    {
        var json = """{ "ServerUrl": "https://file.example", "StoreHost": "file.example", "Profile": "file" }""";
        // ServerUrl is set in all three sources, StoreHost in two and Profile only in the file, so
        // each assertion shows a different winner. OTHER_PROFILE lacks the PALLORY_ prefix and
        // must leave Profile at "file".
        var env = new Hashtable { ["PALLORY_SERVER_URL"] = "https://env.example", ["PALLORY_StoreHost"] = "env.example", ["OTHER_PROFILE"] = "x" };
        var s = Load(json, env, "--server", "https://cli.example");
        Assert.Equal("https://cli.example", s.ServerUrl);
        Assert.Equal("env.example", s.StoreHost);
        Assert.Equal("file", s.Profile);
    }

    /// <summary>
    /// A bare --demo means true and leaves the next option intact; only an explicit value is
    /// consumed, so "--demo false --profile b" gives false and "b".
    /// </summary>
    [Theory]
    [InlineData(new[] { "--demo" }, true, null)]
    [InlineData(new[] { "--demo", "--profile", "b" }, true, "b")]
    [InlineData(new[] { "--profile", "b", "--demo" }, true, "b")]
    [InlineData(new[] { "--demo", "false", "--profile", "b" }, false, "b")]
    [InlineData(new[] { "--profile=b" }, false, "b")]
    public void Demo_is_a_flag_that_does_not_swallow_the_next_option(string[] args, bool demo, string? profile)
    {
        var s = Load("{}", null, args);
        Assert.Equal(demo, s.Demo);
        Assert.Equal(profile, s.Profile);
    }

    [Fact]
    public void Data_dir_and_profile_choose_the_local_folder()
    {
        var s = Load("{}", null, "--data-dir", _folder.Path, "--profile", "second", "--UrlOpenCommand", "/bin/true",
            "--dump-ui", "ui.json", "--screenshot", "shot.png");
        Assert.Equal(Path.Combine(_folder.Path, "profiles", "second"), s.ProfileFolder);
        Assert.Equal("/bin/true", s.UrlOpenCommand);
        Assert.Equal("ui.json", s.DumpUi);
        Assert.Equal("shot.png", s.Screenshot);
        Assert.Empty(s.Validate());
    }

    [Theory]
    [InlineData("{ not json", new string[0])]
    [InlineData("""{ "Demo": "maybe" }""", new string[0])]
    public void Unreadable_settings_fail_with_an_error_the_program_reports(string json, string[] args)
    {
        var error = Record.Exception(() => Load(json, null, args));
        // Record.Exception returns null when nothing was thrown, and null matches none of these
        // types, so a load that quietly succeeds fails here too.
        Assert.True(error is InvalidDataException or FormatException or InvalidOperationException, $"unexpected {error?.GetType()}");
    }

    [Theory]
    [InlineData("--profile", "../escape")]
    [InlineData("--profile", "a/b")]
    [InlineData("--profile", ".")]
    [InlineData("--server", "ftp://example.com")]
    [InlineData("--server", "not a url")]
    public void Settings_that_would_misdirect_the_app_are_refused_with_a_reason(string key, string value)
    {
        var problems = Load("{}", null, key, value).Validate();
        // Exactly one problem: a single bad value must not set off a second complaint, and the
        // message has to quote it.
        Assert.Single(problems);
        Assert.Contains(value, problems[0]);
    }
}
