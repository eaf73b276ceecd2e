/*
 * Checks the track-based skeleton player: replacing, queueing, mixing and clearing animations, and
 * how poses, colours and skins reach the part renderers. Each test builds a SkeletonFixture, gives
 * orders to Skeleton.State, steps the driver by 0.1 s a step and compares the pose and the Log of
 * start, event, complete and end entries. The order in the log matters as much as its content.
 * Expected arm angles follow the wave animation, which turns the arm evenly from 0 to 90 degrees
 * in one second.
 */
using System.Numerics;
using Twinrise.Engine.Animation;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.Numerics;

namespace Twinrise.Engine.Tests.Animation;

public class SkeletonAnimationTests
{
    [Fact]
    public void The_starting_animation_loops_on_track_zero_and_completes_every_loop()
    {
        var f = new SkeletonFixture();
        Assert.Equal("wave", f.Skeleton.State.GetCurrent(0)!.AnimationName);

        f.Driver.Step(25);

        // In 2.5 s the loop completes twice, and the half loop left over puts the arm at 90 × 0.5
        // = 45 degrees.
        Assert.Equal(["complete 0:wave", "complete 0:wave"], f.Log);
        Assert.Equal(45f, f.ArmRotation, 3);
    }

    [Fact]
    public void Set_animation_replaces_the_entry_and_drops_the_queue()
    {
        var f = new SkeletonFixture();
        // Queued behind the loop, raise would have to wait for the end of the first round. After
        // 0.3 s it is still in the queue, which SetAnimation then empties.
        f.Skeleton.State.AddAnimation(0, "raise", false, 0f);
        f.Driver.Step(3);

        var jump = f.Skeleton.State.SetAnimation(0, "jump", false);

        Assert.Equal(["start 0:jump"], f.Log);
        Assert.Empty(f.Skeleton.State.GetQueue(0));
        Assert.Same(jump, f.Skeleton.State.GetCurrent(0));
        // The new pose is applied within SetAnimation, without a step: the arm is back at rest and
        // the body already at the jump's height.
        Assert.Equal(0f, f.ArmRotation);
        Assert.Equal(new Vector3(0f, 2f, 0f), f.Body.LocalPosition);
        f.Driver.Step(1);
        // The replaced entry ends only on the next step, so its "end" follows the "start" of its
        // successor.
        Assert.Equal(["start 0:jump", "end 0:wave"], f.Log);
    }

    [Fact]
    public void A_queued_animation_starts_when_a_single_play_ends_plus_its_delay()
    {
        var f = new SkeletonFixture("jump", loop: false);
        // The delay counts from the end of the single play: 0.5 + 0.3 = 0.8 s, which is step 8.
        f.Skeleton.State.AddAnimation(0, "wave", false, 0.3f);

        f.Driver.Step(5);   // 0.5 s: jump completes; wave waits 0.3 s more
        Assert.Equal("jump", f.Skeleton.State.GetCurrent(0)!.AnimationName);
        Assert.Equal(["event 0:land", "complete 0:jump"], f.Log);
        f.Driver.Step(3);
        Assert.Equal("wave", f.Skeleton.State.GetCurrent(0)!.AnimationName);
        // At a plain hand-over from the queue the old entry ends before the new one starts, the
        // reverse of the order after SetAnimation.
        Assert.Equal(["event 0:land", "complete 0:jump", "end 0:jump", "start 0:wave"], f.Log);
        Assert.Equal(Vector3.Zero, f.Body.LocalPosition);
    }

    [Fact]
    public void A_queued_animation_behind_a_loop_waits_for_the_loop_in_progress()
    {
        var f = new SkeletonFixture();
        f.Driver.Step(13);   // 1.3 s into the one-second loop
        // A negative delay starts the animation before the loop in progress is over: the second
        // round ends at 2.0 s, less 0.2 gives 1.8 s. A second "complete" for the wave is therefore
        // never logged.
        f.Skeleton.State.AddAnimation(0, "jump", false, -0.2f);

        f.Driver.Step(5);    // 1.8 s: the early start point
        Assert.Equal("jump", f.Skeleton.State.GetCurrent(0)!.AnimationName);
        Assert.Equal(["complete 0:wave", "end 0:wave", "start 0:jump"], f.Log);
    }

    [Fact]
    public void On_an_empty_track_a_queued_animation_waits_its_delay()
    {
        // The enter-then-idle pattern: a loop on a new track after the duration of what plays on track 0.
        var f = new SkeletonFixture("jump", loop: false);
        var duration = f.Skeleton.State.GetCurrent(0)!.Duration;

        var idle = f.Skeleton.State.AddAnimation(1, "raise", true, duration);
        // The entry exists as soon as it is queued, but it has no effect on the pose until its
        // delay has run out at 0.5 s.
        Assert.False(idle.HasStarted);
        f.Driver.Step(4);
        Assert.Equal(0f, f.ArmRotation);
        f.Driver.Step(1);
        Assert.True(idle.HasStarted);
        Assert.Equal(180f, f.ArmRotation);
        Assert.Equal(["event 0:land", "complete 0:jump", "start 1:raise"], f.Log);
    }

    [Fact]
    public void An_empty_animation_fades_the_track_back_to_rest_and_then_leaves_it()
    {
        var f = new SkeletonFixture("raise", loop: true);
        f.Driver.Step(1);
        Assert.Equal(180f, f.ArmRotation);

        var empty = f.Skeleton.State.SetEmptyAnimation(0, 0.5f);
        f.Driver.Step(2);
        // After 0.2 s of the 0.5 s fade, 40% of the raised angle is gone, leaving 108 degrees.
        Assert.Equal(180f * 0.6f, f.ArmRotation, 3);
        f.Driver.Step(3);

        Assert.Equal(0f, f.ArmRotation);
        // Once the fade is over the empty entry ends too, and the track has no current entry at
        // all.
        Assert.Null(f.Skeleton.State.GetCurrent(0));
        Assert.True(empty.HasEnded);
        Assert.Equal(["start 0:<empty>", "end 0:raise", "end 0:<empty>"], f.Log);
    }

    [Fact]
    public void A_one_shot_followed_by_an_empty_animation_returns_to_rest_after_playing()
    {
        var f = new SkeletonFixture();
        var state = f.Skeleton.State;
        // The starting animation is removed and the log emptied so that only the queued sequence
        // is recorded.
        state.ClearTracks();
        f.Log.Clear();
        state.AddAnimation(0, "wave", false, 0f);
        state.AddEmptyAnimation(0, 0.5f, 0f);

        f.Driver.Step(10);
        Assert.Equal(90f, f.ArmRotation, 3);
        f.Driver.Step(3);
        // The fade starts when the wave completes at 1.0 s, so 0.3 s later 40% of the 90 degrees
        // is left.
        Assert.Equal(90f * 0.4f, f.ArmRotation, 3);
        f.Driver.Step(3);

        Assert.Equal(0f, f.ArmRotation);
        Assert.Null(state.GetCurrent(0));
        // The wave stays alive as the source of the fade, so its "end" comes after the empty
        // animation has started, not at its own completion.
        Assert.Equal(["start 0:wave", "complete 0:wave", "start 0:<empty>", "end 0:wave", "end 0:<empty>"], f.Log);
    }

    [Fact]
    public void Blending_in_mixes_from_the_replaced_animation()
    {
        var f = new SkeletonFixture("jump", loop: true);
        f.Driver.Step(1);

        var wave = f.Skeleton.State.SetAnimation(0, "wave", true);
        // The mix is set on the returned entry before the next step, which is early enough for it
        // to apply from the start.
        wave.MixDuration = 0.4f;
        f.Driver.Step(2);

        // Half way through the mix: the jump's height is half gone, the arm half way to the wave's angle of 0.2 s.
        Assert.Equal(1f, f.Body.LocalPosition.Y, 3);
        // At 0.2 s the wave alone would give 18 degrees; at half weight that is 9.
        Assert.Equal(18f * 0.5f, f.ArmRotation, 3);
        f.Driver.Step(2);
        Assert.Equal(0f, f.Body.LocalPosition.Y);
        // When the mix is complete, the entry lets go of the jump, whose "end" is logged by then.
        Assert.Null(wave.MixingFrom);
        Assert.Contains("end 0:jump", f.Log);
    }

    [Fact]
    public void A_higher_track_wins_where_both_key_the_same_part()
    {
        var f = new SkeletonFixture();
        f.Skeleton.State.SetAnimation(1, "raise", true);
        f.Driver.Step(3);
        Assert.Equal(180f, f.ArmRotation);

        f.Skeleton.State.ClearTrack(1);
        f.Driver.Step(1);
        // Track 0 kept running while it was covered: after 4 steps the wave stands at 0.4 s, or 36
        // degrees.
        Assert.Equal(36f, f.ArmRotation, 3);
        Assert.Contains("end 1:raise", f.Log);
    }

    [Fact]
    public void Clearing_every_track_stops_at_once_and_shows_the_rest_pose()
    {
        var f = new SkeletonFixture("jump");
        f.Skeleton.State.SetAnimation(1, "wave", true);
        f.Driver.Step(2);

        f.Skeleton.State.ClearTracks();
        f.Driver.Step(1);

        Assert.Null(f.Skeleton.State.GetCurrent(0));
        Assert.Null(f.Skeleton.State.GetCurrent(1));
        Assert.Equal(Vector3.Zero, f.Body.LocalPosition);
        // The rest pose is the part's own placement, so the arm returns to its offset from the
        // body and not to zero.
        Assert.Equal(new Vector3(0.5f, 0f, 0f), f.Arm.LocalPosition);
        Assert.Equal(0f, f.ArmRotation);
    }

    [Fact]
    public void Colour_and_sprite_keys_reach_the_part_visuals()
    {
        var f = new SkeletonFixture("fade", loop: false);
        f.Skeleton.Color = new Color(1f, 0.5f, 0.5f);
        f.Driver.Step(1);
        // The skeleton's colour and the keyed one are combined: alpha comes from the fade, the
        // halved green from the tint.
        Assert.Equal(0.75f, f.Renderer("body").Color.A, 3);
        Assert.Equal(0.5f, f.Renderer("body").Color.G, 3);
        Assert.Equal("arm", f.Renderer("arm").Sprite!.Name);

        f.Driver.Step(2);
        Assert.Equal("arm_up", f.Renderer("arm").Sprite!.Name);
    }

    [Fact]
    public void Skins_swap_the_sprites_they_name()
    {
        var f = new SkeletonFixture();
        f.Skeleton.SetSkin("red");
        // The skin names only the body, so the arm keeps its default sprite.
        Assert.Equal(("body_red", "arm"), (f.Renderer("body").Sprite!.Name, f.Renderer("arm").Sprite!.Name));

        f.Skeleton.SetSkin(null);
        Assert.Equal("body", f.Renderer("body").Sprite!.Name);
        // Unknown skins and animations throw at the call, not at the next step.
        Assert.Throws<ArgumentException>(() => f.Skeleton.SetSkin("blue"));
        Assert.Throws<ArgumentException>(() => f.Skeleton.State.SetAnimation(0, "dance", true));

        // InitialSkin is taken up by Initialize, which also puts the starting animation back on
        // track 0.
        f.Skeleton.InitialSkin = "red";
        f.Skeleton.Initialize();
        Assert.Equal("red", f.Skeleton.Skin);
        Assert.Equal("body_red", f.Renderer("body").Sprite!.Name);
        Assert.Equal("wave", f.Skeleton.State.GetCurrent(0)!.AnimationName);
    }

    [Fact]
    public void A_completion_handler_may_restart_the_skeleton()
    {
        // The end-of-level pattern: when the entrance completes, the loop becomes the starting animation.
        var f = new SkeletonFixture("jump", loop: false);
        var skeleton = f.Skeleton;
        void OnComplete(TrackEntry entry)
        {
            // Complete is raised for other entries as well; without this check a finished round of
            // raise would restart the skeleton too.
            if (entry.AnimationName != "jump") return;
            skeleton.StartingAnimation = "raise";
            skeleton.StartingLoop = true;
            // Restart reads the starting fields, so they must be set first. It runs while the
            // state is still reporting the completion, so the player has to bear being restarted
            // from its own event.
            skeleton.Restart();
        }
        skeleton.State.Complete += OnComplete;

        f.Driver.Step(6);

        Assert.Equal("raise", skeleton.State.GetCurrent(0)!.AnimationName);
        Assert.True(skeleton.State.GetCurrent(0)!.Loop);
        Assert.Equal(180f, f.ArmRotation);
        Assert.Equal(["event 0:land", "complete 0:jump", "end 0:jump", "start 0:raise"], f.Log);
    }

    [Fact]
    public void The_parts_are_drawn_by_their_sprite_renderers_in_part_order()
    {
        var f = new SkeletonFixture();
        var camera = f.World.CreateObject("Camera").AddComponent<Camera>();
        f.Skeleton.Transform.Position = new Vector3(1f, 1f, 0f);
        f.Driver.Step(5);

        var list = new RecordingDrawList();
        RenderScene.Of(f.World).Draw(list, camera);

        Assert.Equal(["body", "arm"], list.SpriteNames);
        // Parts take consecutive orders within one layer, so the body, listed first, is drawn
        // beneath the arm.
        Assert.Equal((SortingLayer.Foreground, 10, 11), (f.Renderer("body").SortingLayer, f.Renderer("body").OrderInLayer, f.Renderer("arm").OrderInLayer));
        var arm = list.Sprites.Last();
        // The skeleton's (1, 1) plus the arm's rest offset (0.5, 0) gives (1.5, 1); the wave turns
        // the arm about its own origin and doesn't move it.
        Assert.Equal(new Vector2(1.5f, 1f), arm.World.Translation);
    }
}
