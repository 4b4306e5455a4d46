/*
 * Checks PendingFontMetrics, whose measurements block until Settle supplies metrics or null, and
 * the metrics FontSet derives from rasterised faces. The blocking calls run on a pool thread while
 * the test thread settles them. WideMetrics gives values that differ from the fixed set's, so a
 * result shows which set answered.
 */
using Pallory.Engine.Desktop.Rendering;
using Pallory.Engine.Rendering;

namespace Pallory.Desktop.Tests;

/// <summary>The text metrics the app lays out with while the window is still opening.</summary>
public sealed class FontMetricsTests
{
    [Fact]
    public async Task A_measurement_waits_for_the_fonts_and_the_first_fonts_known_stay()
    {
        var pending = new PendingFontMetrics();
        var measuring = Task.Run(() => pending.GetAdvance('W', 10f, bold: false));
        // Gives the pool thread time to reach the blocking call before checking that it has not
        // returned.
        await Task.Delay(100);
        Assert.False(measuring.IsCompleted);

        pending.Settle(FixedFontMetrics.Instance);
        pending.Settle(new WideMetrics()); // the loaded set, after the rasterised tables were known

        // WideMetrics would give 10 here and 20 for the line height below, so 5 and 12 prove that
        // the second Settle changed nothing. The time limit turns a measurement that never wakes
        // into a failure.
        Assert.Equal(5f, await measuring.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Equal(12f, pending.GetLineHeight(10f));
    }

    [Fact]
    public async Task A_measurement_fails_when_the_window_never_opened()
    {
        var pending = new PendingFontMetrics();
        var measuring = Task.Run(() => pending.GetAscent(10f));
        // Settling with null must wake the waiting call too, and make it throw.
        pending.Settle(null);
        await Assert.ThrowsAsync<InvalidOperationException>(() => measuring.WaitAsync(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public async Task Rasterised_faces_measure_without_a_window()
    {
        Assert.Null(FontSet.MetricsOf(new FontSet.Rasterised(null, null, null, null)));

        var faces = await FontSet.RasteriseAsync();
        if (faces.Regular is null) return; // no TrueType font on this machine: the window would use raylib's own
        var metrics = FontSet.MetricsOf(faces)!;
        float regular = metrics.GetAdvance('W', 20f, bold: false), bold = metrics.GetAdvance('W', 20f, bold: true);
        Assert.InRange(regular, 10f, 30f);
        // When both weights come from the same file there is no separate bold face whose width
        // could be compared.
        if (faces.BoldPath != faces.RegularPath) Assert.True(bold > regular, $"bold W {bold} against regular {regular}");
        // Advances must scale linearly with the font size.
        Assert.Equal(2 * metrics.GetAdvance('a', 20f, false), metrics.GetAdvance('a', 40f, false), 3);
        Assert.InRange(metrics.GetAscent(20f), 10f, metrics.GetLineHeight(20f));
    }

    private sealed class WideMetrics : IFontMetrics
    {
        public float GetAdvance(int codepoint, float fontSize, bool bold) => fontSize;
        public float GetLineHeight(float fontSize) => 2 * fontSize;
        public float GetAscent(float fontSize) => fontSize;
    }
}
