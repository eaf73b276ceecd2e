using Twinrise.Engine.Assets;
using Twinrise.Engine.Animation;
using Twinrise.Engine.Core;

namespace Twinrise.Game.Content.Skins;

/// <summary>A clip of a shared controller to replace, by position in the controller's clip list.</summary>
public sealed class AnimationReferenceData
{
    [Authored] public string name = "";

    /// <summary>The replacement clip, by name; empty keeps the controller's own.</summary>
    [Authored] public string overrideClip = "";

    public AnimationReferenceData() { }

    public AnimationReferenceData(string name) => this.name = name;
}

/// <summary>Gives the object's animator a copy of a shared controller whose clips are replaced one by one.</summary>
public sealed class AnimationsSetter : Component
{
    [Authored] public string controller = "";
    [Authored] public List<AnimationReferenceData> animationReferences = [];

    protected override void Awake()
    {
        var library = World.Services.TryGet<AnimationLibrary>();
        var animator = GetComponent<Animator>();
        if (library is null || animator is null || controller.Length == 0) return;
        var shared = library.GetController(controller);
        var replaced = new AnimatorOverrideController(shared);
        var clips = new AnimationClip?[animationReferences.Count];
        for (var i = 0; i < clips.Length; i++)
            clips[i] = animationReferences[i].overrideClip.Length > 0 ? library.GetClip(animationReferences[i].overrideClip) : null;
        // Entries match the controller's clips by position; a list shorter than the clips cannot be built.
        replaced.ApplyOverridesByPosition(clips);
        animator.Controller = replaced;
    }
}
