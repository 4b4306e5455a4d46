/*
 * Pins down the arithmetic of the small value types: curve evaluation, colour conversion and
 * parsing, and bounds. The tests build values directly and need no scene or host. Floats that come
 * out of a calculation are mostly compared to five decimals, while the 32-bit colours must match
 * exactly.
 */
namespace Pallory.Engine.Tests.Core;

public class ValueTypeTests
{
    /// <summary>
    /// The expected values follow 3t² - 2t³: for t = 0.2 that is 0.12 - 0.016 = 0.104, and for 0.8
    /// it is 1.92 - 1.024 = 0.896.
    /// </summary>
    [Theory]
    [InlineData(0.0f, 0.0f)]
    [InlineData(0.2f, 0.104f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.8f, 0.896f)]
    [InlineData(1.0f, 1.0f)]
    [InlineData(-3f, 0f)]   // clamped before the first key
    [InlineData(1.2f, 1f)]  // and after the last
    public void Two_flat_keys_give_a_smoothstep(float t, float expected)
    {
        var fadeIn = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 1));
        Assert.Equal(expected, fadeIn.Evaluate(t), 5);
        // Swapping the end values mirrors the curve, so each result is one minus the rising one,
        // also outside the keys.
        var fadeOut = new AnimationCurve(new Keyframe(0, 1), new Keyframe(1, 0));
        Assert.Equal(1 - expected, fadeOut.Evaluate(t), 5);
    }

    [Fact]
    public void Hermite_segments_use_tangents_and_keys_in_time_order()
    {
        // Given out of order; the linear curve has tangents equal to its slope.
        var curve = new AnimationCurve(new Keyframe(2, 4, 2, 2), new Keyframe(0, 0, 2, 2), new Keyframe(1, 2, 2, 2));
        // The constructor has to sort the keys; they were passed as 2, 0, 1.
        Assert.Equal(new[] { 0f, 1f, 2f }, curve.keys.Select(k => k.time));
        Assert.Equal(1f, curve.Evaluate(0.5f), 5);
        Assert.Equal(3f, curve.Evaluate(1.5f), 5);
        // A single key holds its value at any time, and a curve without keys gives 0 instead of
        // throwing.
        Assert.Equal(7f, new AnimationCurve(new Keyframe(3, 7)).Evaluate(100));
        Assert.Equal(0f, new AnimationCurve().Evaluate(1));
    }

    /// <summary>
    /// Alpha NaN must come out as 0. The third row scales to exactly 0.5, 1.5 and 2.5, which go to
    /// 0, 2 and 2.
    /// </summary>
    [Theory]
    [InlineData(60 / 255f, 120 / 255f, 1f, 1f, 60, 120, 255, 255)]
    [InlineData(-0.5f, 1.5f, 0.5f, float.NaN, 0, 255, 128, 0)] // clamped; 127.5 rounds to even 128
    [InlineData(0.5f / 255f, 1.5f / 255f, 2.5f / 255f, 0f, 0, 2, 2, 0)] // halves go to even
    public void Colour_to_32_bit_clamps_scales_and_rounds_half_to_even(float r, float g, float b, float a, byte er, byte eg, byte eb, byte ea)
    {
        Color32 c = new Color(r, g, b, a);
        Assert.Equal(new Color32(er, eg, eb, ea), c);
    }

    [Fact]
    public void Colour_helpers()
    {
        // The hash is optional. Six digits give full alpha, eight take alpha from the last pair,
        // and another length such as five throws.
        Assert.Equal(new Color32(0x12, 0x34, 0x56, 0xFF), (Color32)Color.FromHex("#123456"));
        Assert.Equal(new Color32(0x12, 0x34, 0x56, 0x78), (Color32)Color.FromHex("12345678"));
        Assert.Throws<FormatException>(() => Color.FromHex("#12345"));
        // Both ends have alpha 1, so the blend halves the channels but keeps alpha at 1.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), Color.Lerp(Color.black, Color.white, 0.5f));
        Assert.Equal(new Color(0.5f, 1, 1, 0.5f), Color.white * new Color(0.5f, 1, 1, 0.5f));
        // The channel fields are the only public instance data; named colours are properties.
        Assert.Equal(new[] { "a", "b", "g", "r" }, typeof(Color).GetFields().Select(f => f.Name).Order());
    }

    [Fact]
    public void Bounds_take_a_size_and_keep_extents()
    {
        // The arguments are centre and full size: half of (2, 4, 6) is (1, 2, 3), so the box runs
        // from the origin to (2, 4, 6), and that far corner counts as inside.
        var b = new Bounds(new(1, 2, 3), new(2, 4, 6));
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), b.extents);
        Assert.Equal(new System.Numerics.Vector3(0, 0, 0), b.min);
        Assert.True(b.Contains(new(2, 4, 6)));
    }
}
