/*
 * Pins the text functions behind a card: the age of a post, the age of a person and the add-friend
 * link. Dates go in as UTC file times and the current time is a parameter, so no clock, scene or
 * server is needed.
 */
using Pallory.App.FeedScreen;

namespace Pallory.App.Tests.FeedScreen;

public class CardTextTests
{
    private static readonly DateTime Now = new(2024, 6, 15, 12, 0, 0, DateTimeKind.Utc);

    [Theory]
    [InlineData(59, "just now")]
    [InlineData(60, "1 minutes ago")]
    [InlineData(59 * 60 + 59, "59 minutes ago")]
    [InlineData(3600, "1 hours ago")]
    [InlineData(23 * 3600 + 59 * 60, "23 hours ago")]
    [InlineData(47 * 3600, "1 days ago")]
    [InlineData(40 * 86400, "40 days ago")]
    [InlineData(-300, "just now")]
    public void Post_age_is_truncated_to_the_largest_whole_unit(int secondsAgo, string expected)
    {
        // A negative offset puts the post in the future: -300 means five minutes after Now. Units
        // are cut, not rounded, so 47 hours give 1 day.
        long published = Now.AddSeconds(-secondsAgo).ToFileTimeUtc();
        Assert.Equal(expected, UserView.PublishedTimeToString(published, Now));
    }

    [Theory]
    [InlineData(2000, 1, 1, 2024, 1, 1, "24yo")]
    [InlineData(2000, 12, 31, 2024, 1, 1, "24yo")]
    [InlineData(1999, 1, 1, 2024, 12, 31, "25yo")]
    public void Age_is_a_difference_of_calendar_years(int by, int bm, int bd, int ny, int nm, int nd, string expected)
    {
        long birth = new DateTime(by, bm, bd, 0, 0, 0, DateTimeKind.Utc).ToFileTimeUtc();
        // Only the years count: born 31 December 2000 and seen on 1 January 2024 gives 24, before
        // the birthday.
        Assert.Equal(expected, UserView.AgeText(birth, new DateTime(ny, nm, nd, 0, 0, 0, DateTimeKind.Utc)));
    }

    [Fact]
    public void A_missing_birth_date_counts_from_1601()
    {
        // File time 0 is 1 January 1601 UTC, and 2024 - 1601 = 423.
        Assert.Equal("423yo", UserView.AgeText(0, new DateTime(2024, 3, 1, 0, 0, 0, DateTimeKind.Utc)));
    }

    [Theory]
    [InlineData("john.doe_99-x", "https://www.snapchat.com/add/john.doe_99-x")]
    [InlineData("john doe", "https://www.snapchat.com/add/john%20doe")]
    [InlineData("../x?y=1#z", "https://www.snapchat.com/add/..%2Fx%3Fy%3D1%23z")]
    public void The_add_friend_name_is_one_path_segment(string name, string expected)
    {
        Assert.Equal(expected, AddPopup.AddFriendUrl("https://www.snapchat.com/add/", name));
    }
}
