using Pallory.Engine.Rendering;

namespace Pallory.Engine.Desktop.Rendering;

/// <summary>The metrics of fonts that are still loading: a measurement waits until they are known (from the
/// rasterised faces, or from the loaded set), and fails when they could not be (the window did not open).</summary>
internal sealed class PendingFontMetrics : IFontMetrics
{
    private readonly ManualResetEventSlim _settled = new();
    private volatile IFontMetrics? _fonts;

    /// <summary>Called once loading has ended, with the loaded fonts or with null when it failed.</summary>
    public void Settle(IFontMetrics? fonts)
    {
        lock (_settled)
        {
            if (_settled.IsSet) return;
            _fonts = fonts;
            _settled.Set();
        }
    }

    private IFontMetrics Fonts
    {
        get
        {
            if (_fonts is { } loaded) return loaded;
            _settled.Wait();
            return _fonts ?? throw new InvalidOperationException("The fonts could not be loaded: the window did not open");
        }
    }

    public float GetAdvance(int codepoint, float fontSize, bool bold) => Fonts.GetAdvance(codepoint, fontSize, bold);
    public float GetLineHeight(float fontSize) => Fonts.GetLineHeight(fontSize);
    public float GetAscent(float fontSize) => Fonts.GetAscent(fontSize);
}
