using System.Text.RegularExpressions;

namespace Pallory.App.Auth;

/// <summary>Checks of what users type, and the form of referral codes.</summary>
public static class Validator
{
    // Kept character for character: the hyphen inside the first bracket expression is a literal hyphen,
    // and \w carries its Unicode meaning (letters, decimal digits, non-spacing marks, connector punctuation).
    internal const string EmailPattern =
        @"^([\w-\.]+)@((\[[0-9]{1,3}\.[0-9]{1,3}\.[0-9]{1,3}\.)|(([\w-]+\.)+))([a-zA-Z]{2,4}|[0-9]{1,3})(\]?)$";

    private static readonly Regex regex = new(EmailPattern);

    // Two samples of 18 letters without a hyphen: the template then says "8 characters, first hyphen at index 3".
    private const string TemplateSnapName = "abcdefghijklmnopqr";
    private const string TemplateDeviceId = "stuvwxyzabcdefghij";

    private const int RefCodeNameLength = 3;
    private const int RefCodeDeviceLength = 4;

    /// <summary>6 to 25 characters, no space anywhere (not trimmed: a space at an end is refused too).</summary>
    public static bool PasswordValidation(string? value) =>
        value is not null && value.Length is >= 6 and <= 25 && !value.Contains(' ');

    /// <summary>The address, trimmed of white space, matches the e-mail pattern.</summary>
    public static bool EmailValidation(string? value) =>
        value is not null && regex.IsMatch(value.Trim());

    /// <summary>
    /// 3 to 15 characters, no space, nothing outside the Basic Multilingual Plane; callers trim the name first.
    /// Snapchat names are ASCII; a character made of a surrogate pair could be cut in half by the referral code
    /// (its first three UTF-16 units), and the server refuses a text holding half a pair.
    /// </summary>
    public static bool SnapNameValidation(string? name) =>
        name is not null && name.Length is >= 3 and <= 15 && !name.Contains(' ') && !name.AsSpan().ContainsAnyInRange('\ud800', '\udfff');

    /// <summary>First three characters of the name, "-", first four characters of the device identifier.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The name is shorter than 3 or the device identifier shorter than 4 characters.</exception>
    public static string CreateRefCode(string snapName, string deviceId)
    {
        ArgumentNullException.ThrowIfNull(snapName);
        ArgumentNullException.ThrowIfNull(deviceId);
        if (snapName.Length < RefCodeNameLength)
        {
            throw new ArgumentOutOfRangeException(nameof(snapName), snapName.Length, "A referral code needs at least 3 characters of the Snapchat name.");
        }

        if (deviceId.Length < RefCodeDeviceLength)
        {
            throw new ArgumentOutOfRangeException(nameof(deviceId), deviceId.Length, "A referral code needs at least 4 characters of the device identifier.");
        }

        return string.Concat(snapName.AsSpan(0, RefCodeNameLength), "-", deviceId.AsSpan(0, RefCodeDeviceLength));
    }

    /// <summary>
    /// Only the form is tested: the length of a made code and the place of its first hyphen.
    /// The other characters may be anything.
    /// </summary>
    public static bool IsRefCodeValidTemplate(string? refCode)
    {
        if (refCode is null)
        {
            return false;
        }

        var template = CreateRefCode(TemplateSnapName, TemplateDeviceId);
        return refCode.Length == template.Length && refCode.IndexOf('-') == template.IndexOf('-');
    }
}
