using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Testing;

namespace Pallory.Cloud.Tests;

public class DocumentMapperTests
{
    private static UserInfo SamplePost() => new()
    {
        UserId = "u1",
        SnapchatName = null,
        GenderType = GenderType.Male,
        PubliShedTime = 134_102_000_000_000_000,
        Reason = Reason.FriendsPlus,
        BirthDate = -5,
        DeviceId = "d1",
        IsPro = true,
    };

    [Fact]
    public void ToFields_writes_every_property_under_its_name_with_enums_and_ints_as_long()
    {
        var fields = DocumentMapper.ToFields(new UserAccountInfo { OutOfTimePostings = 6, GenderType = GenderType.Female, Email = "a@b.c" });

        Assert.Equal(11, fields.Count);
        Assert.Equal(6L, fields["OutOfTimePostings"]);
        Assert.Equal(1L, fields["GenderType"]);
        Assert.Equal("a@b.c", fields["Email"]);
        Assert.True(fields.ContainsKey("AffiliateRefCode"));
        Assert.Null(fields["AffiliateRefCode"]);
    }

    [Fact]
    public void Round_trip_keeps_every_value()
    {
        var back = DocumentMapper.FromFields<UserInfo>(DocumentMapper.ToFields(SamplePost()));

        Assert.Equivalent(SamplePost(), back, strict: true);
    }

    [Fact]
    public void Missing_fields_keep_defaults_and_unknown_fields_are_skipped_with_a_warning()
    {
        var logger = new FakeLogger();
        var fields = new Dictionary<string, object?> { ["GenderType"] = 2L, ["Reason"] = 3L, ["Colour"] = "red" };

        var post = DocumentMapper.FromFields<UserInfo>(fields, logger);

        Assert.Equal(GenderType.Male, post.GenderType);
        Assert.Equal(Reason.FriendsPlus, post.Reason);
        Assert.False(post.IsPro);
        Assert.Equal(0, post.BirthDate);
        var warning = Assert.Single(logger.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Equal("Unknown field 'Colour' in document of type UserInfo", warning.Message);
    }

    [Theory]
    [InlineData("OutOfTimePostings", "three")]        // text into a number
    [InlineData("OutOfTimePostings", 3_000_000_000L)] // beyond Int32
    [InlineData("Email", 5L)]                         // number into text
    [InlineData("GenderType", true)]                  // flag into an enum
    public void A_value_that_does_not_fit_its_property_is_refused(string field, object value)
    {
        var fields = new Dictionary<string, object?> { [field] = value };

        Assert.Throws<FormatException>(() => DocumentMapper.FromFields<UserAccountInfo>(fields));
    }

    [Fact]
    public void Null_text_stays_null_and_null_number_keeps_the_default()
    {
        var fields = new Dictionary<string, object?> { ["Email"] = null, ["OutOfTimePostings"] = null };

        var account = DocumentMapper.FromFields<UserAccountInfo>(fields);

        Assert.Null(account.Email);
        Assert.Equal(0, account.OutOfTimePostings);
    }

    private sealed class WithUnsupported
    {
        public DateTime When { get; set; }
    }

    private sealed class WithReadOnly
    {
        public string? Name { get; set; }
        public string Shout => Name?.ToUpperInvariant() ?? "";
    }

    [Fact]
    public void Only_read_write_properties_are_mapped_and_unsupported_types_are_refused()
    {
        Assert.Equal(["Name"], DocumentMapper.ToFields(new WithReadOnly { Name = "x" }).Keys);
        Assert.Throws<NotSupportedException>(() => DocumentMapper.ToFields(new WithUnsupported()));
    }
}
