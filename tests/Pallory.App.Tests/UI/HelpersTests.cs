/*
 * Checks the helpers that work on plain values, callbacks and reflection data, so no host or scene
 * is created here. Most tests are tables that feed one input to a helper and compare the result,
 * including which bad inputs give a default, a null or an exception. The culture test changes
 * ambient state and puts it back itself. The small classes at the end exist only as targets for
 * the attribute lookup.
 */
using System.Numerics;
using System.Reflection;
using Pallory.App.Tests.TestSupport;
using Pallory.Engine;
using Pallory.Engine.UI;
using static Helpers.Helpers;

namespace Pallory.App.Tests.UI;

[Collection(AppCollection.Name)]
public sealed class HelpersTests
{
    /// <summary>
    /// The content is random, so only the length and the inclusive range A to Z can be checked.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(40)]
    public void RandomString_gives_capital_letters(int size)
    {
        var text = RandomString(size);
        Assert.Equal(size, text.Length);
        Assert.All(text, c => Assert.InRange(c, 'A', 'Z'));
    }

    /// <summary>
    /// A negative size is treated like zero instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void RandomString_of_no_size_is_empty(int size) => Assert.Equal("", RandomString(size));

    /// <summary>
    /// Unreadable, empty or null input gives a zero span, not an exception, so a caller cannot tell
    /// it from a real zero. A lone number counts as days, two parts are hours and minutes, and a
    /// leading minus applies to the whole value: "-0:45" is minus 45 minutes.
    /// </summary>
    [Theory]
    [InlineData("1:30", 0, 1, 30, 0)]
    [InlineData("2", 2, 0, 0, 0)]
    [InlineData(" 1.02:03:04 ", 1, 2, 3, 4)]
    [InlineData("-0:45", 0, 0, -45, 0)]
    [InlineData("abc", 0, 0, 0, 0)]
    [InlineData("24:00", 0, 0, 0, 0)] // hours 0–23
    [InlineData("1:60", 0, 0, 0, 0)] // minutes 0–59
    [InlineData("", 0, 0, 0, 0)]
    [InlineData(null, 0, 0, 0, 0)]
    public void ParseTimeSpan_table(string? value, int days, int hours, int minutes, int seconds) =>
        Assert.Equal(new TimeSpan(days, hours, minutes, seconds), ParseTimeSpan(value));

    /// <summary>
    /// A tick is 100 ns, so seven digits are the finest fraction a TimeSpan holds: 40,000,000 +
    /// 1,234,567 ticks.
    /// </summary>
    [Fact]
    public void ParseTimeSpan_keeps_seven_fraction_digits() =>
        Assert.Equal(TimeSpan.FromTicks(TimeSpan.TicksPerSecond * 4 + 1234567), ParseTimeSpan("0:00:04.1234567"));

    /// <summary>
    /// With three parts alpha becomes 1; a fourth part is used as the alpha just as written, here
    /// 255.
    /// </summary>
    [Theory]
    [InlineData("1,0,0", 1f, 0f, 0f, 1f)]
    [InlineData("255, 128 ,0,255", 255f, 128f, 0f, 255f)] // taken as they are, not scaled
    [InlineData("-1,+2,3", -1f, 2f, 3f, 1f)]
    public void ParseColor_reads_whole_numbers(string value, float r, float g, float b, float a) =>
        Assert.Equal(new Color(r, g, b, a), ParseColor(value));

    /// <summary>
    /// One, two or five parts end in the helper's own message, which the test pins exactly.
    /// </summary>
    [Theory]
    [InlineData("1,0")]
    [InlineData("abc")]
    [InlineData("red")] // names are not supported
    [InlineData("r")]
    [InlineData("1,2,3,4,5")]
    [InlineData("")]
    public void ParseColor_refuses_other_forms(string value) =>
        Assert.Equal("Cant parse Color", Assert.Throws<FormatException>(() => ParseColor(value)).Message);

    /// <summary>
    /// Here the number of parts is right and a single part is bad, so the error carries another
    /// message. "1,,0" shows that an empty part is kept: dropping it would leave two parts and give
    /// the message above.
    /// </summary>
    [Theory]
    [InlineData("0,0,0,0.5")] // 0.5 is not a whole number
    [InlineData("1,,0")]
    public void ParseColor_fails_on_a_part_that_is_no_whole_number(string value)
    {
        var error = Assert.Throws<FormatException>(() => ParseColor(value));
        Assert.NotEqual("Cant parse Color", error.Message);
    }

    /// <summary>
    /// One number fills both axes. Three numbers give null, while an empty string or a bad number
    /// throws, so callers have two kinds of failure to handle.
    /// </summary>
    [Fact]
    public void ParseVector2_table()
    {
        Assert.Equal(new Vector2(3, 3), ParseVector2("3"));
        Assert.Equal(new Vector2(1.5f, -2), ParseVector2(" 1.5 ,-2"));
        Assert.Null(ParseVector2("1,2,3"));
        Assert.Throws<FormatException>(() => ParseVector2(""));
        Assert.Throws<FormatException>(() => ParseVector2("1,x"));
    }

    // The machine's culture must not change what a scene value means: "1.5" gave (15, 15) in de-DE and failed in fr-FR.
    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("tr-TR")]
    [InlineData("")]
    public void ParseVector2_and_ParseColor_read_the_same_in_every_culture(string culture)
    {
        // The parsers take no culture argument, so the test has to change the ambient one. The
        // finally block restores it even when an assertion fails, or later tests could run under
        // the wrong culture.
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo(culture);
        try
        {
            Assert.Equal(new Vector2(1.5f, 1.5f), ParseVector2("1.5"));
            // Exponents are accepted: "2e3" is 2000.
            Assert.Equal(new Vector2(-0.25f, 2e3f), ParseVector2("\t-0.25 , 2e3 "));
            Assert.Equal(new Color(1, 2, 3, 1), ParseColor(" 1,2 ,3"));
            // Only white space around the number: no group separators, no currency, no parentheses.
            foreach (var refused in new[] { "1.000.5", "1\u00a0000", "1 000", "(1)", "1,5€", "1_5" })
                Assert.Throws<FormatException>(() => ParseVector2(refused));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// A null bound means no limit on that side. In the rows with min 5 and max 3 the values 1 and
    /// 4 are both below min, so 5 wins although it exceeds max.
    /// </summary>
    [Theory]
    [InlineData(5.0f, 0.0, 3.0, 3.0f)]
    [InlineData(-1f, 0.0, null, 0f)]
    [InlineData(2f, null, null, 2f)]
    [InlineData(1f, 5.0, 3.0, 5f)] // min is tested first
    [InlineData(4f, 5.0, 3.0, 5f)]
    [InlineData(3f, 0.0, 3.0, 3f)] // bounds themselves are inside
    public void ToRange_float(float value, double? min, double? max, float expected) =>
        Assert.Equal(expected, ToRange(value, min, max));

    /// <summary>
    /// Bounds are cut towards zero before they are used: 6.9 becomes 6, and -2.7 becomes -2, not
    /// -3.
    /// </summary>
    [Theory]
    [InlineData(7, 0.0, 6.9, 6)] // the fraction of a bound is dropped
    [InlineData(-1, 0.0, null, 0)]
    [InlineData(-5, -2.7, null, -2)]
    [InlineData(4, null, 10.0, 4)]
    public void ToRange_int(int value, double? min, double? max, int expected) =>
        Assert.Equal(expected, ToRange(value, min, max));

    /// <summary>
    /// Each axis is the remainder of a division by 360: 370 gives 10, 720 gives 0, and -30 stays
    /// -30 instead of becoming 330.
    /// </summary>
    [Fact]
    public void ClempRotation_keeps_the_sign_of_each_remainder() =>
        Assert.Equal(new Vector3(10, -30, 0), ClempRotation(new Vector3(370, -30, 720)));

    [Fact]
    public void RaiseAction_invokes_set_callbacks_and_ignores_missing_ones()
    {
        var calls = new List<string>();
        RaiseAction(() => calls.Add("0"));
        RaiseAction<int>(a => calls.Add($"{a}"), 1);
        RaiseAction<int, string>((a, b) => calls.Add($"{a}{b}"), 2, "x");
        RaiseAction<int, string, bool>((a, b, c) => calls.Add($"{a}{b}{c}"), 3, "y", true);
        RaiseAction(null);
        // The type arguments are spelled out because null gives the compiler nothing to infer them
        // from.
        RaiseAction<int>(null, 1);
        RaiseAction<int, int>(null, 1, 2);
        RaiseAction<int, int, int>(null, 1, 2, 3);
        Assert.Equal(["0", "1", "2x", "3yTrue"], calls);
    }

    /// <summary>
    /// `Derived.Inherited` carries no attribute itself, so the note must come from the base
    /// property. `PropertyInfo.GetCustomAttributes` ignores its inherit argument, so a lookup built
    /// on it would return null here, whereas `Attribute.GetCustomAttribute` does walk up to the
    /// overridden property.
    /// </summary>
    [Fact]
    public void TryFindAttribute_finds_own_and_inherited_attributes()
    {
        static PropertyInfo Of(Type t, string name) => t.GetProperty(name)!;

        Assert.Equal("base", TryFindAttribute<NoteAttribute>(Of(typeof(Derived), nameof(Derived.Inherited)))?.Text);
        Assert.Equal("own", TryFindAttribute<NoteAttribute>(Of(typeof(Derived), nameof(Derived.Own)))?.Text);
        Assert.Null(TryFindAttribute<NoteAttribute>(Of(typeof(Derived), nameof(Derived.Plain))));
        // The property has an attribute, but of another type, so the lookup must filter by type.
        Assert.Null(TryFindAttribute<ObsoleteAttribute>(Of(typeof(Derived), nameof(Derived.Own))));
    }

    /// <summary>
    /// Inherited has to stay true, or the note on the base property would not be found through the
    /// override.
    /// </summary>
    [AttributeUsage(AttributeTargets.Property, Inherited = true)]
    private sealed class NoteAttribute(string text) : Attribute
    {
        public string Text { get; } = text;
    }

    private class Base
    {
        [Note("base")]
        public virtual int Inherited { get; set; }
    }

    private sealed class Derived : Base
    {
        /// <summary>
        /// Leave this override without a Note; one placed here would hide whether inheritance
        /// works.
        /// </summary>
        public override int Inherited { get; set; }

        [Note("own")]
        public int Own { get; set; }

        public int Plain { get; set; }
    }
}
