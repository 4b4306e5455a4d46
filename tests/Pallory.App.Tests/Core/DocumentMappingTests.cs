/*
 * Pins down how records become cloud documents and come back through DocumentMapper. ToFields
 * turns a record into named values and FromFields fills a record from them, reporting unknown
 * names to a logger. The field names and integer enum values are the stored format, so changing a
 * property name or an enum number breaks these tests as it would break documents already stored.
 */
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Testing;
using Pallory.App.Core;
using Pallory.App.Tests.TestSupport;
using Pallory.Cloud;

namespace Pallory.App.Tests.Core;

/// <summary>The records as documents of "users" and "accountsdata", through the client's mapper.</summary>
[Collection(AppCollection.Name)]
public sealed class DocumentMappingTests
{
    [Fact]
    public void A_post_is_stored_under_its_exact_property_names_with_enums_as_integers()
    {
        // The odd spelling PubliShedTime is part of the stored format and has to stay as it is.
        var post = new UserInfo
        {
            UserId = "uid-1",
            SnapchatName = "snapper",
            GenderType = GenderType.Female,
            PubliShedTime = 134_000_000_000_000_000,
            Reason = Reason.Streaks,
            BirthDate = 126_000_000_000_000_000,
            DeviceId = "dev-1",
            IsPro = true,
        };

        var fields = DocumentMapper.ToFields(post);

        // The names are compared in sequence, so a missing, extra, renamed or reordered property
        // fails.
        Assert.Equal(
            ["UserId", "SnapchatName", "GenderType", "PubliShedTime", "Reason", "BirthDate", "DeviceId", "IsPro"],
            fields.Keys.ToArray());
        // Convert.ToInt64 accepts any boxed integer type, so the number is checked without fixing
        // its type: Female is 1 and Streaks is 2.
        Assert.Equal(1L, Convert.ToInt64(fields["GenderType"]));
        Assert.Equal(2L, Convert.ToInt64(fields["Reason"]));
        Assert.Equal(134_000_000_000_000_000L, Convert.ToInt64(fields["PubliShedTime"]));
        Assert.Equal(true, fields["IsPro"]);
        Assert.Equal("snapper", fields["SnapchatName"]);
    }

    [Fact]
    public void An_account_is_stored_with_all_eleven_fields_and_null_texts_stay_null()
    {
        // Only three properties are set; the others must still produce a field, which the list of
        // eleven names proves.
        var fields = DocumentMapper.ToFields(new UserAccountInfo { UserId = "uid-1", OutOfTimePostings = 3, GenderType = GenderType.Male });

        Assert.Equal(
            ["UserId", "Email", "SnapchatName", "PersonalRefCode", "AffiliateRefCode", "RegisteredDeviceId",
             "OutOfTimePostings", "TotalReferrals", "TotalPostingsAmount", "BirthDate", "GenderType"],
            fields.Keys.ToArray());
        // An unset text is stored as a null value under its name, not left out.
        Assert.Null(fields["AffiliateRefCode"]);
        Assert.Equal(3L, Convert.ToInt64(fields["OutOfTimePostings"]));
        Assert.Equal(2L, Convert.ToInt64(fields["GenderType"]));
    }

    [Fact]
    public void A_post_document_reads_back_with_its_enums_and_missing_fields_keep_defaults()
    {
        var logger = new FakeLogger();
        // The numbers are longs, also for the enums, so the mapper has to convert 2L to
        // GenderType.Male and 3L to Reason.FriendsPlus.
        var document = new Dictionary<string, object?>
        {
            ["UserId"] = "uid-2",
            ["SnapchatName"] = "other",
            ["GenderType"] = 2L,
            ["PubliShedTime"] = 134_100_000_000_000_000L,
            ["Reason"] = 3L,
            ["DeviceId"] = "dev-2",
        };

        var post = DocumentMapper.FromFields<UserInfo>(document, logger);

        Assert.Equal(GenderType.Male, post.GenderType);
        Assert.Equal(Reason.FriendsPlus, post.Reason);
        Assert.Equal(134_100_000_000_000_000L, post.PubliShedTime);
        Assert.False(post.IsPro); // no IsPro field
        Assert.Equal(0L, post.BirthDate); // no BirthDate field
        // Absent fields are normal and leave no log entry, unlike unknown ones.
        Assert.Empty(logger.Entries);
    }

    [Fact]
    public void An_unknown_field_is_skipped_with_a_warning()
    {
        var logger = new FakeLogger();
        var document = new Dictionary<string, object?>
        {
            ["UserId"] = "uid-3",
            ["Nickname"] = "not a field of the record",
            ["TotalReferrals"] = 4L,
        };

        var account = DocumentMapper.FromFields<UserAccountInfo>(document, logger);

        Assert.Equal("uid-3", account.UserId);
        // The field after the unknown one is still read, so the unknown name does not stop the
        // mapping.
        Assert.Equal(4, account.TotalReferrals);
        // Single also proves that the two known fields caused no warning of their own.
        var warning = Assert.Single(logger.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("'Nickname'", warning.Message);
        Assert.Contains(nameof(UserAccountInfo), warning.Message);
    }

    [Fact]
    public void An_account_survives_the_round_trip()
    {
        var account = new UserAccountInfo
        {
            UserId = "uid-4",
            Email = "a@b.cd",
            SnapchatName = "snapper",
            PersonalRefCode = "sna-0a1b",
            AffiliateRefCode = "",
            RegisteredDeviceId = "0a1b2c3d",
            OutOfTimePostings = 6,
            TotalReferrals = 2,
            TotalPostingsAmount = 11,
            BirthDate = 125_000_000_000_000_000,
            GenderType = GenderType.Female,
        };

        // Called without a logger, which the mapper allows.
        var back = DocumentMapper.FromFields<UserAccountInfo>(DocumentMapper.ToFields(account));

        // Compares member by member, including the empty AffiliateRefCode, which must not come
        // back as null.
        Assert.Equivalent(account, back, strict: true);
    }
}
