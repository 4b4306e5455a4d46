/*
 * Pins down how GameData keeps the one local profile as a JSON text in the preferences. Get loads
 * the profile on first use and then hands out the same object, callers change it in place, and
 * only Save writes it back. The tests put a text under the key before the first Get, or read it
 * after Save, and compare it character by character. The host supplies the preferences and the
 * log, and ResetForTests drops the loaded profile so that the next Get reads the store again.
 */
using Microsoft.Extensions.Logging;
using Pallory.App.Core;
using Pallory.App.Tests.TestSupport;

namespace Pallory.App.Tests.Core;

[Collection(AppCollection.Name)]
public sealed class GameDataTests : IDisposable
{
    /// <summary>
    /// The preferences key of the stored profile. A different key would leave existing profiles
    /// unread.
    /// </summary>
    private const string Key = "version00002";

    /// <summary>
    /// What Save writes for an untouched profile: null texts, zero numbers, and DateTime.MinValue
    /// without a trailing Z because its kind is unspecified.
    /// </summary>
    private const string ResetJson =
        """{"UserAccountInfo":{"UserId":null,"Email":null,"SnapchatName":null,"PersonalRefCode":null,"AffiliateRefCode":null,"RegisteredDeviceId":null,"OutOfTimePostings":0,"TotalReferrals":0,"TotalPostingsAmount":0,"BirthDate":0,"GenderType":0},"PublishedTime":"0001-01-01T00:00:00"}""";

    /// <summary>
    /// A profile with its values filled in. The "+" in the address stands as itself, though
    /// System.Text.Json would escape it by default, and the time has seven decimals and a Z for
    /// UTC.
    /// </summary>
    private const string FilledJson =
        """{"UserAccountInfo":{"UserId":"uid-1","Email":"anna+pallory@example.com","SnapchatName":"anna_s","PersonalRefCode":"ann-0a1b","AffiliateRefCode":"","RegisteredDeviceId":"0a1b2c3d4e5f60718293a4b5c6d7e8f9","OutOfTimePostings":6,"TotalReferrals":2,"TotalPostingsAmount":11,"BirthDate":125911584000000000,"GenderType":1},"PublishedTime":"2026-12-23T05:30:00.1234567Z"}""";

    private readonly AppTestHost _app = new();

    public void Dispose() => _app.Dispose();

    [Fact]
    public void First_start_gives_an_empty_profile_and_writes_nothing()
    {
        var profile = GameData.Get();

        Assert.Equivalent(new UserAccountInfo(), profile.UserAccountInfo, strict: true);
        Assert.Equal(GenderType.All, profile.UserAccountInfo.GenderType);
        Assert.Equal(DateTime.MinValue, profile.PublishedTime);
        // Loading alone must not create the entry; that is left to Save.
        Assert.Null(_app.Preferences.GetString(Key));
        // The log line ends after the colon because there was no stored text to append.
        Assert.Contains(_app.Log.GetSnapshot(), l => l.Message == "Load game data:");
    }

    [Fact]
    public void Get_returns_the_one_profile_shared_by_reference()
    {
        var first = GameData.Get();
        var account = first.UserAccountInfo;

        Assert.Same(first, GameData.Get());
        Assert.Same(account, GameData.Get().UserAccountInfo);
        // One load line after several Get calls shows that the store was read only once.
        Assert.Single(_app.Log.GetSnapshot(), l => l.Message.StartsWith("Load game data:", StringComparison.Ordinal));
    }

    [Fact]
    public void Save_writes_the_stored_form_and_logs_it()
    {
        GameData.Get().Save();

        Assert.Equal(ResetJson, _app.Preferences.GetString(Key));
        Assert.Contains(_app.Log.GetSnapshot(), l => l.Message == "Save gamedata as:" + ResetJson);
    }

    [Fact]
    public void Save_writes_every_value_in_declaration_order()
    {
        var profile = GameData.Get();
        profile.UserAccountInfo = new UserAccountInfo
        {
            UserId = "uid-1",
            Email = "anna+pallory@example.com",
            SnapchatName = "anna_s",
            PersonalRefCode = "ann-0a1b",
            AffiliateRefCode = "",
            RegisteredDeviceId = "0a1b2c3d4e5f60718293a4b5c6d7e8f9",
            OutOfTimePostings = 6,
            TotalReferrals = 2,
            TotalPostingsAmount = 11,
            BirthDate = 125911584000000000,
            GenderType = GenderType.Female,
        };
        // A tick is 100 nanoseconds, so 1234567 ticks become the .1234567 seconds in FilledJson.
        profile.PublishedTime = new DateTime(2026, 12, 23, 5, 30, 0, DateTimeKind.Utc).AddTicks(1234567);

        profile.Save();

        Assert.Equal(FilledJson, _app.Preferences.GetString(Key));
    }

    /// <summary>
    /// The cases cover what a serializer could alter: letters outside ASCII, an escaped quote, a
    /// negative count, and times with and without a Z or decimals.
    /// </summary>
    [Theory]
    [InlineData(FilledJson)]
    [InlineData(ResetJson)]
    [InlineData("""{"UserAccountInfo":{"UserId":"u","Email":"jörg@bücher.de","SnapchatName":"x\"y","PersonalRefCode":null,"AffiliateRefCode":null,"RegisteredDeviceId":null,"OutOfTimePostings":-1,"TotalReferrals":0,"TotalPostingsAmount":0,"BirthDate":0,"GenderType":2},"PublishedTime":"1601-01-01T00:00:00Z"}""")]
    [InlineData("""{"UserAccountInfo":{"UserId":null,"Email":null,"SnapchatName":null,"PersonalRefCode":null,"AffiliateRefCode":null,"RegisteredDeviceId":null,"OutOfTimePostings":0,"TotalReferrals":0,"TotalPostingsAmount":0,"BirthDate":0,"GenderType":0},"PublishedTime":"2026-01-02T03:04:05Z"}""")]
    public void A_stored_profile_round_trips_exactly(string stored)
    {
        _app.Preferences.SetString(Key, stored);

        // Loads the text and writes it straight back, so a difference comes from reading or
        // writing and not from a changed value.
        GameData.Get().Save();

        Assert.Equal(stored, _app.Preferences.GetString(Key));
    }

    [Fact]
    public void A_saved_profile_comes_back_equal_in_a_new_process_and_UTC_stays_UTC()
    {
        // Uses all seven decimals, so a loss of precision below a millisecond would show.
        var moment = new DateTime(2026, 12, 23, 5, 30, 0, DateTimeKind.Utc).AddTicks(9876543);
        var saved = GameData.Get();
        saved.UserAccountInfo.SnapchatName = "anna_s";
        saved.UserAccountInfo.OutOfTimePostings = 3;
        saved.UserAccountInfo.GenderType = GenderType.Male;
        saved.PublishedTime = moment;
        saved.Save();

        // Without this, Get would return the object still in memory and the stored text would not
        // be tested.
        GameData.ResetForTests(); // as a new process would start
        var loaded = GameData.Get();

        Assert.NotSame(saved, loaded);
        Assert.Equivalent(saved.UserAccountInfo, loaded.UserAccountInfo, strict: true);
        // Ticks and kind are checked separately, since DateTime equality ignores the kind.
        Assert.Equal(moment.Ticks, loaded.PublishedTime.Ticks);
        Assert.Equal(DateTimeKind.Utc, loaded.PublishedTime.Kind);
        Assert.Contains(_app.Log.GetSnapshot(), l => l.Message == "Load game data:" + _app.Preferences.GetString(Key));
    }

    [Fact]
    public void The_stored_JSON_holds_only_the_two_public_members()
    {
        GameData.Get().Save();

        using var document = System.Text.Json.JsonDocument.Parse(_app.Preferences.GetString(Key)!);
        // The names are compared in order, so an added public member would show up here as a
        // change of the stored format.
        Assert.Equal(["UserAccountInfo", "PublishedTime"], document.RootElement.EnumerateObject().Select(p => p.Name).ToArray());
        Assert.DoesNotContain(Key, document.RootElement.GetRawText());
    }

    [Theory]
    [InlineData("")]
    [InlineData("   \n\t")]
    public void A_blank_stored_value_gives_the_reset_profile_without_an_error(string stored)
    {
        // Has to be set before the first Get, because later calls do not read the store.
        _app.Preferences.SetString(Key, stored);

        var profile = GameData.Get();

        Assert.Equal(DateTime.MinValue, profile.PublishedTime);
        Assert.Equivalent(new UserAccountInfo(), profile.UserAccountInfo, strict: true);
        // Blank text counts as no profile rather than a corrupt one, so nothing is logged as an
        // error.
        Assert.DoesNotContain(_app.Log.GetSnapshot(), l => l.Level >= LogLevel.Error);
    }

    /// <summary>
    /// Covers broken JSON, valid JSON of the wrong shape, and values of the wrong type or range:
    /// 99999999999 is above 2147483647, the largest 32-bit integer.
    /// </summary>
    [Theory]
    [InlineData("{\"UserAccountInfo\":{\"UserId\":\"u")] // cut off mid-write
    [InlineData("not json")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("{\"UserAccountInfo\":5}")]
    [InlineData("{\"UserAccountInfo\":{\"OutOfTimePostings\":\"three\"}}")]
    [InlineData("{\"UserAccountInfo\":{\"TotalReferrals\":99999999999}}")]
    [InlineData("{\"PublishedTime\":\"yesterday\"}")]
    public void A_corrupt_stored_value_is_logged_gives_reset_values_and_is_replaced_by_the_next_save(string stored)
    {
        _app.Preferences.SetString(Key, stored);

        var profile = GameData.Get();

        // Get does not throw on bad text; it logs the error and goes on with reset values.
        Assert.Contains(_app.Log.GetSnapshot(), l => l.Level >= LogLevel.Error);
        Assert.Equivalent(new UserAccountInfo(), profile.UserAccountInfo, strict: true);
        Assert.Equal(DateTime.MinValue, profile.PublishedTime);
        // The bad text stays in the store after loading, so merely starting the app does not
        // destroy it.
        Assert.Equal(stored, _app.Preferences.GetString(Key)); // left until the next save

        profile.Save();

        Assert.Equal(ResetJson, _app.Preferences.GetString(Key));
    }

    [Fact]
    public void Missing_members_keep_the_constructor_values()
    {
        // Has one known member and two unknown ones, at both levels of the JSON; the unknown ones
        // must not make it count as corrupt.
        _app.Preferences.SetString(Key, """{"UserAccountInfo":{"Email":"a@b.cd","Unknown":1},"Extra":true}""");

        var profile = GameData.Get();

        Assert.Equal("a@b.cd", profile.UserAccountInfo.Email);
        Assert.Null(profile.UserAccountInfo.UserId);
        Assert.Equal(DateTime.MinValue, profile.PublishedTime);
    }

    [Fact]
    public void A_stored_profile_without_an_account_record_still_gives_readers_a_record()
    {
        _app.Preferences.SetString(Key, """{"PublishedTime":"2026-12-23T05:30:00Z"}""");

        var profile = GameData.Get();

        // Readers use UserAccountInfo without a null check, so a text that lacks it must still
        // yield a record.
        Assert.NotNull(profile.UserAccountInfo);
        Assert.Equal(new DateTime(2026, 12, 23, 5, 30, 0, DateTimeKind.Utc), profile.PublishedTime);
    }

    [Fact]
    public void ClearCredentials_resets_the_values_without_writing()
    {
        _app.Preferences.SetString(Key, FilledJson);
        var profile = GameData.Get();

        profile.ClearCredentials();

        Assert.Equivalent(new UserAccountInfo(), profile.UserAccountInfo, strict: true);
        Assert.Equal(DateTime.MinValue, profile.PublishedTime);
        // Only the object in memory is reset. The stored profile would come back on the next start
        // unless Save is called afterwards.
        Assert.Equal(FilledJson, _app.Preferences.GetString(Key));
    }
}
