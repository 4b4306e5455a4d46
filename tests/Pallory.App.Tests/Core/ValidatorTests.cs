using Pallory.App.Auth;
using Pallory.App.Tests.TestSupport;

namespace Pallory.App.Tests.Core;

[Collection(AppCollection.Name)]
public sealed class ValidatorTests
{
    [Fact]
    public void The_email_pattern_is_kept_character_for_character()
    {
        Assert.Equal(100, Validator.EmailPattern.Length);
        Assert.Equal(
            @"^([\w-\.]+)@((\[[0-9]{1,3}\.[0-9]{1,3}\.[0-9]{1,3}\.)|(([\w-]+\.)+))([a-zA-Z]{2,4}|[0-9]{1,3})(\]?)$",
            Validator.EmailPattern);
    }

    [Theory]
    [InlineData("user@example.com", true)]
    [InlineData("  user@example.com \t", true)] // trimmed before the match
    [InlineData("\u00A0user@example.com\u00A0", true)] // Unicode white space is trimmed too
    [InlineData("user@example.ab", true)]
    [InlineData("user@example.abc", true)]
    [InlineData("user@example.info", true)]
    [InlineData("user@example.abcde", false)] // last label of five letters
    [InlineData("user@example.c", false)] // last label of one letter
    [InlineData("user@example.co1", false)] // letters and digits mixed in the last part
    [InlineData("first_last@example.com", true)]
    [InlineData(".user.@example.com", true)] // dots at both ends of the local part
    [InlineData("us..er@example.com", true)] // consecutive dots
    [InlineData("us-er@my-host.example.com", true)] // the hyphen is literal, in both classes
    [InlineData("us,er@example.com", false)] // a range \w-\. would let ',' through
    [InlineData("us+er@example.com", false)]
    [InlineData("jörg@bücher.de", true)] // \w is Unicode
    [InlineData("user@[192.168.0.1]", true)]
    [InlineData("user@[192.168.0.1", true)] // closing bracket optional
    [InlineData("user@example.com]", true)] // and accepted after a plain domain
    [InlineData("user@[1234.0.0.1]", false)]
    [InlineData("user@example.123", true)] // last part of one to three digits
    [InlineData("user@10.0.0.1", true)]
    [InlineData("user@example.1234", false)]
    [InlineData("user@localhost", false)] // needs at least one dotted label
    [InlineData("@example.com", false)]
    [InlineData("user@@example.com", false)]
    [InlineData("us er@example.com", false)]
    [InlineData("user@example.com\nx", false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData(null, false)]
    public void EmailValidation(string? value, bool expected) =>
        Assert.Equal(expected, Validator.EmailValidation(value));

    [Theory]
    [InlineData(5, false)]
    [InlineData(6, true)]
    [InlineData(25, true)]
    [InlineData(26, false)]
    public void Password_length_bounds(int length, bool expected) =>
        Assert.Equal(expected, Validator.PasswordValidation(new string('p', length)));

    [Theory]
    [InlineData("pass word", false)]
    [InlineData(" password", false)] // not trimmed
    [InlineData("password ", false)]
    [InlineData("pass\tword", true)] // only the ordinary space is refused
    [InlineData("pass\u00A0word", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Password_spaces_and_missing(string? value, bool expected) =>
        Assert.Equal(expected, Validator.PasswordValidation(value));

    [Theory]
    [InlineData("ab", false)]
    [InlineData("abc", true)]
    [InlineData("abcdefghijklmno", true)]
    [InlineData("abcdefghijklmnop", false)]
    [InlineData("ab c", false)]
    [InlineData(" abc", false)]
    [InlineData("abc\t", true)]
    [InlineData(null, false)]
    [InlineData("ab\ud83d\ude00cd", false)] // an emoji: its pair would be split by the referral code
    [InlineData("ab\u00e9cd", true)]         // inside the Basic Multilingual Plane
    public void SnapNameValidation(string? name, bool expected) =>
        Assert.Equal(expected, Validator.SnapNameValidation(name));

    // Not in the table: an attribute cannot hold a lone half of a surrogate pair.
    [Fact]
    public void SnapNameValidation_refuses_a_lone_half_of_a_pair()
    {
        Assert.False(Validator.SnapNameValidation("abc\ud800"));
        Assert.False(Validator.SnapNameValidation("\udc00abc"));
    }

    [Theory]
    [InlineData("snapper", "9f3aC01b", "sna-9f3a")]
    [InlineData("Bob", "ABCD", "Bob-ABCD")] // a 3-character name is used whole; case kept
    [InlineData("a-b-c", "--xy-", "a-b---xy")]
    public void CreateRefCode_takes_three_and_four_characters(string snapName, string deviceId, string expected) =>
        Assert.Equal(expected, Validator.CreateRefCode(snapName, deviceId));

    [Theory]
    [InlineData("ab", "abcd", "snapName")]
    [InlineData("abc", "abc", "deviceId")]
    [InlineData("", "", "snapName")]
    public void CreateRefCode_refuses_short_input(string snapName, string deviceId, string parameter)
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => Validator.CreateRefCode(snapName, deviceId));
        Assert.Equal(parameter, error.ParamName);
    }

    [Theory]
    [InlineData("abc-defg", true)]
    [InlineData("abc-de-g", true)] // a second hyphen after the first is fine
    [InlineData("A1_-%$zz", true)] // the other characters are not tested
    [InlineData("abc-def", false)] // 7 characters
    [InlineData("abc-defgh", false)] // 9 characters
    [InlineData("ab-cdefg", false)] // first hyphen third
    [InlineData("abcd-efg", false)] // first hyphen fifth
    [InlineData("a-c-defg", false)] // an earlier hyphen counts as the first
    [InlineData("abcdefgh", false)] // no hyphen
    [InlineData("", false)]
    [InlineData(null, false)]
    public void IsRefCodeValidTemplate(string? code, bool expected) =>
        Assert.Equal(expected, Validator.IsRefCodeValidTemplate(code));

    [Fact]
    public void A_made_code_passes_the_form_test() =>
        Assert.True(Validator.IsRefCodeValidTemplate(Validator.CreateRefCode("snapper", "0123456789abcdef")));
}
