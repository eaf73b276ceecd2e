using Twinrise.Desktop.Hosting;
using Twinrise.Desktop.Text;
using Twinrise.Engine.Diagnostics;
using Twinrise.Engine.Rendering;

namespace Twinrise.Desktop.Rendering;

/// <summary>
/// Before the first frame and after each resize, runs the game's picture through a <see cref="ResourceScout"/>
/// and makes every sprite texture and font atlas it needs in one parallel batch. What shows up later (a new
/// screen, a new text size) is still made on first use.
/// </summary>
internal sealed class FramePreparation(IHostedGame game, SpriteTextures sprites, FontLibrary fonts)
{
    private readonly ResourceScout _scout = new();

    public bool IsStale { get; private set; } = true;

    public void Invalidate() => IsStale = true;

    public void Prepare(ScreenView screen)
    {
        IsStale = false;
        _scout.Clear();
        try
        {
            game.Draw(_scout, screen);
        }
        catch (Exception exception)
        {
            // The real frame reports the fault; preparing only saves time.
            DebugLog.Warning($"Looking ahead at the frame failed: {exception.Message}");
            return;
        }
        foreach (var (style, size) in _scout.Texts) fonts.Request(style, size);
        sprites.Prepare(_scout.Sprites, _scout.RepeatingSprites);
        foreach (var (style, size) in _scout.Texts) fonts.Atlas(style, size);
    }
}
