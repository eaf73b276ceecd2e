using Twinrise.Engine.Assets;
using Twinrise.Engine.Animation;
using Twinrise.Engine.Core;
using Twinrise.Game.UI.Common;

namespace Twinrise.Game.UI.Animation;

/// <summary>
/// A skeletal figure drawn by the interface: its parts are interface images under this element, posed by a
/// <see cref="SkeletonAnimation"/> from the animation library (characters, chests, the level-up art).
/// </summary>
public sealed class UISkeletonGraphic : Component
{
    [Authored] public string skeletonName = "";
    [Authored] public string startingAnimation = "";
    [Authored] public bool startingLoop = true;
    [Authored] public string initialSkin = "";

    private SkeletonAnimation? _skeleton;

    /// <summary>The skeletal player; created with the graphic.</summary>
    public SkeletonAnimation Skeleton => _skeleton ?? Build();

    /// <summary>The animation state's completion (every loop, or the end of a single play).</summary>
    public event Action<TrackEntry>? Completed;

    protected override void Awake() => Build();

    private SkeletonAnimation Build()
    {
        if (_skeleton is not null) return _skeleton;
        _skeleton = GameObject.AddComponent<SkeletonAnimation>(s =>
        {
            s.PartVisualFactory = UiImageVisual.ForPart;
            s.UsesUnscaledTime = true;
            s.StartingLoop = startingLoop;
            if (startingAnimation.Length > 0) s.StartingAnimation = startingAnimation;
            if (initialSkin.Length > 0) s.InitialSkin = initialSkin;
        });
        if (skeletonName.Length > 0) _skeleton.DataName = skeletonName;
        _skeleton.State.Complete += OnComplete;
        return _skeleton;
    }

    private void OnComplete(TrackEntry entry) => Completed?.Invoke(entry);

    /// <summary>Restarts from the starting animation, as a fresh figure.</summary>
    public void Restart() => Skeleton.Restart();
}
