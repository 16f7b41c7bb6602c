/*
 * Exercises the small interface helpers one by one: button scaling, the toggle thumb, slide and
 * scale animations, the creative hand, the rewarded-video button and the caption contrast of UiKit
 * buttons. Most tests create bare objects, trigger the helper directly and let simulated time pass
 * with Step or RunFor, which go on even when Time.TimeScale is 0. Reading a value part-way and
 * again at the end shows that it was animated and where it comes to rest.
 */
using System.Numerics;
using Wormline.Framework.Events;
using Wormline.Messages;
using Wormline.UI;
using Wormline.Engine;
using Wormline.Engine.Services;

namespace Wormline.Game.Tests.LevelFlow;

public class UiHelperTests
{
    /// <summary>
    /// Creates an object whose transform is a RectTransform, which is what makes the cast hold;
    /// without a parent it stands on its own.
    /// </summary>
    static RectTransform Rect(string name, Transform? parent = null)
    {
        var o = SceneObject.Create<RectTransform>(name, parent);
        return (RectTransform)o.Transform;
    }

    [Fact]
    public void Button_scale_acts_on_itself_or_only_on_its_target()
    {
        using var f = new FlowFixture();
        var button = Rect("Button");
        var animator = button.SceneObject.AddComponent<ButtonScaleAnimator>();
        // The tests pass no event data, so the pointer handlers have to work without reading it.
        animator.OnPointerDown(null!);
        f.Host.RunFor(0.1f);
        Assert.Equal(0.9f, button.LocalScale.X, 3);

        var other = Rect("Other");
        var target = Rect("Target");
        var targeted = other.SceneObject.AddComponent<ButtonScaleAnimator>();
        targeted.target = target;
        targeted.OnPointerDown(null!);
        f.Host.RunFor(0.1f);
        // Once a target is set, the component's own object must keep its size.
        Assert.Equal(Vector3.One, other.LocalScale);
        Assert.Equal(0.9f, target.LocalScale.X, 3);
    }

    [Fact]
    public void A_quick_tap_reaches_the_pressed_scale_before_releasing()
    {
        using var f = new FlowFixture();
        var button = Rect("Button");
        var animator = button.SceneObject.AddComponent<ButtonScaleAnimator>();
        animator.OnPointerDown(null!);
        f.Host.Step(1);
        animator.OnPointerUp(null!);
        // One frame is too short for the press animation to finish, so the release itself must
        // bring the scale to 0.9; no step lies between the two.
        Assert.Equal(0.9f, button.LocalScale.X, 4);
        f.Host.RunFor(0.075f);
        // Part-way through the release the scale must lie strictly between 0.9 and 1, which rules
        // out a jump back.
        Assert.InRange(button.LocalScale.X, 0.905f, 0.995f);
        f.Host.RunFor(0.1f);
        Assert.Equal(1f, button.LocalScale.X, 4);
    }

    [Fact]
    public void Toggle_thumb_jumps_on_the_first_frame_then_glides_on_unscaled_time()
    {
        using var f = new FlowFixture();
        var holder = SceneObject.Create<RectTransform>("Canvas");
        holder.AddComponent<Canvas>();
        Toggle toggle;
        RectTransform thumb;
        // The switch and its thumb are built in one batch, and the thumb is looked up before the
        // batch ends.
        using (f.Host.World.BeginBatch())
        {
            toggle = UiKit.Switch("Switch", holder.Transform, Vector2.Zero, initiallyOn: false);
            thumb = (RectTransform)toggle.Transform.Find("Thumb")!;
        }
        var animator = toggle.GetComponent<ToggleAnimator>()!;
        // Changed before the first step, so the thumb's first placement must already use it.
        animator.OffX = -50f;
        f.Host.Step(1);
        // The thumb is at the off position after a single frame: the initial state is placed, not
        // animated.
        Assert.Equal(-50f, thumb.AnchoredPosition.X);

        toggle.IsOn = true;
        // Time stays frozen for the rest of the test, so both glides can only come from unscaled
        // time.
        Time.TimeScale = 0f;
        f.Host.Step(3);
        float x = thumb.AnchoredPosition.X;
        // Three frames in, the thumb must have left -50 without having reached 30.
        Assert.InRange(x, -49.9f, 29.9f);
        f.Host.RunFor(2f);
        Assert.Equal(30f, thumb.AnchoredPosition.X, 1);

        toggle.IsOn = false;
        f.Host.RunFor(2f);
        Assert.Equal(-50f, thumb.AnchoredPosition.X, 1);
        Assert.Equal(0f, thumb.AnchoredPosition.Y);
    }

    [Fact]
    public void Slides_mirror_about_the_anchor_and_scale_hides_to_zero()
    {
        using var f = new FlowFixture();
        // The vertical slide mirrors only Y. With Y at 0 the start and end coincide, so nothing
        // may move, and X must not be mirrored by mistake.
        var still = Rect("Still");
        still.AnchoredPosition = new Vector2(40f, 0f);
        AnimationBuilder.CreateTopAnimation(still, true);
        f.Host.RunFor(0.2f);
        Assert.Equal(new Vector2(40f, 0f), still.AnchoredPosition);

        var placed = Rect("Placed");
        placed.AnchoredPosition = new Vector2(0f, 100f);
        AnimationBuilder.CreateTopAnimation(placed, true);
        // Showing starts from the mirrored place at once, before a step: 100 becomes -100, then
        // slides back to 100.
        Assert.Equal(-100f, placed.AnchoredPosition.Y);
        f.Host.RunFor(0.45f);
        Assert.Equal(100f, placed.AnchoredPosition.Y, 3);

        var right = Rect("Right");
        right.AnchoredPosition = new Vector2(80f, 5f);
        // Hiding runs the other way, from the set place to its mirror: X goes from 80 to -80 and Y
        // keeps its 5.
        AnimationBuilder.CreateRightAnimation(right, false);
        f.Host.RunFor(0.45f);
        Assert.Equal(new Vector2(-80f, 5f), right.AnchoredPosition);

        var scaled = Rect("Scaled");
        AnimationBuilder.CreateScaleAnimation(scaled, false);
        f.Host.RunFor(0.2f);
        // Still shrinking at 0.2 s and exactly zero by 0.45 s.
        Assert.InRange(scaled.LocalScale.X, 0.01f, 0.99f);
        f.Host.RunFor(0.25f);
        Assert.Equal(Vector3.Zero, scaled.LocalScale);
    }

    [Fact]
    public void Hand_follows_the_pointer_and_a_press_and_lift_in_one_frame_ends_lifted()
    {
        using var f = new FlowFixture();
        var screens = f.BuildScreens();
        LayoutEvents.SendSetLayoutActiveEvent(Layouts.CREATIVE_HAND_LAYOUT, true);
        var hand = screens.creativeHand!;
        f.Host.RunFor(0.6f);
        // Showing the layout alone does not reveal the hand; it appears with a press.
        Assert.Equal(0f, hand._handImage!.Alpha);

        f.Host.PointerDown(200, 300);
        f.Host.Step();
        // The finger sits at the pointer's own coordinates after one step.
        Assert.Equal(200f, hand._fingerRect!.Position.X, 2);
        Assert.Equal(300f, hand._fingerRect.Position.Y, 2);
        f.Host.RunFor(0.15f);
        Assert.Equal(1f, hand._handImage.Alpha, 3);

        // The earlier press is lifted, then a new press and lift follow with no step in between.
        // The last event must win, leaving the hand transparent and at its lifted scale of 1.3.
        f.Host.PointerUp();
        f.Host.PointerDown(100, 100);
        f.Host.PointerUp();
        f.Host.RunFor(0.15f);
        Assert.Equal(0f, hand._handImage.Alpha, 3);
        Assert.Equal(1.3f, hand._handRect!.LocalScale.X, 3);
    }

    [Fact]
    public void Rewarded_button_polls_every_half_second_and_forwards_clicks()
    {
        using var f = new FlowFixture();
        var obj = SceneObject.Create<RectTransform>("Rewarded");
        var button = obj.AddComponent<Button>();
        var animatorObject = new SceneObject("Look");
        var animator = animatorObject.AddComponent<Animator>();
        // Set to true beforehand, so reading false later proves that the rewarded button wrote it.
        animator.SetBool("isLoad", true);
        RewardedVideoButton rewarded;
        // The button and animators are assigned inside the batch, so the component has them when
        // the batch ends. The null entry checks that an empty slot is skipped.
        using (f.Host.World.BeginBatch())
        {
            rewarded = obj.AddComponent<RewardedVideoButton>();
            rewarded.button = button;
            rewarded.animators = new Animator?[] { null, animator };
        }
        // No place yet: told "not ready" without asking the kit.
        Assert.False(animator.GetBool("isLoad"));
        Assert.Empty(f.Kit.RewardedQueries);
        // A press before a listener is set must simply do nothing.
        button.Press();

        int clicks = 0;
        rewarded.SetRewardedListener("ad_reward", () => clicks++);
        f.Kit.RewardedAvailable = true;
        // Just over half a second, long enough for one poll to notice that a video is now
        // available.
        f.Host.RunFor(0.55f);
        Assert.True(animator.GetBool("isLoad"));
        button.Press();
        Assert.Equal(1, clicks);

        bool? closed = null;
        rewarded.ShowRewarded(ok => closed = ok);
        Assert.Single(f.Kit.RewardedShows);
        // With no video available, the second call must not reach the kit, so the count of shows
        // stays at one. The callback is not invoked by either call up to this point.
        f.Kit.RewardedAvailable = false;
        rewarded.ShowRewarded(ok => closed = ok);
        Assert.Single(f.Kit.RewardedShows);
        Assert.Null(closed);

        // Disabling removes every click listener, also ones that others added.
        int others = 0;
        button.OnClick.AddListener(() => others++);
        rewarded.Enabled = false;
        Assert.Equal(0, button.OnClick.ListenerCount);
        int queries = f.Kit.RewardedQueries.Count;
        // 1.1 s would have room for two polls at the half-second pace, so an unchanged count shows
        // that disabling stops them.
        f.Host.RunFor(1.1f);
        Assert.Equal(queries, f.Kit.RewardedQueries.Count);
    }

    [Fact]
    public void Rewarded_polling_waits_on_game_time()
    {
        using var f = new FlowFixture();
        var obj = SceneObject.Create<RectTransform>("Rewarded");
        var rewarded = obj.AddComponent<RewardedVideoButton>();
        rewarded.button = obj.AddComponent<Button>();
        rewarded.SetRewardedListener("ad_reward", () => { });
        f.Host.Step(1);
        // Counted after one step, so queries made while starting up are not mistaken for later
        // polling.
        int before = f.Kit.RewardedQueries.Count;
        Time.TimeScale = 0f;
        // Two seconds of host time would hold about four polls; with game time frozen there must
        // be none.
        f.Host.RunFor(2f);
        Assert.Equal(before, f.Kit.RewardedQueries.Count);
    }

    [Theory]
    // face r g b, caption white (true) or ink
    [InlineData(0.36f, 0.68f, 1f, true)]   // sky
    [InlineData(0.28f, 0.8f, 0.43f, true)] // green
    [InlineData(1f, 0.8f, 0.2f, true)]     // gold: deepened a long way
    [InlineData(1f, 0.56f, 0.2f, true)]    // orange
    [InlineData(0.1f, 0.34f, 0.7f, true)]  // already deep: left as it is
    [InlineData(0.36f, 0.32f, 0.46f, false)] // a dark face under ink: lightened
    public void A_buttons_face_is_made_deep_or_light_enough_for_its_caption_and_keeps_its_hue(float r, float g, float b, bool white)
    {
        using var host = new HeadlessHost();
        var face = new Color(r, g, b, 1f);
        var caption = white ? Color.White : UiKit.Ink;
        // Reads back the colour the button was really given, which may differ from the face asked
        // for.
        var made = UiKit.Button("B", Rect("Parent"), "Go", UiKit.Center, Vector2.Zero, new Vector2(200f, 80f), face, caption)
            .TargetGraphic!.Color;
        Assert.True(UiKit.Contrast(made, caption) >= 4.5f, $"{made} under {caption}: {UiKit.Contrast(made, caption):F2}");
        // A face that already meets the contrast limit must come back unchanged, not merely close.
        if (UiKit.Contrast(face, caption) >= UiKit.CaptionContrast) Assert.Equal(face, made);
        // The same hue: the channels keep their order.
        Assert.Equal(Order(face), Order(made));
        // Lists the channel letters from weakest to strongest: gold (1, 0.8, 0.2) gives "bgr". The
        // sort is stable, so equal channels stay in r, g, b order.
        static string Order(Color c) => string.Concat(new[] { ('r', c.R), ('g', c.G), ('b', c.B) }.OrderBy(x => x.Item2).Select(x => x.Item1));
    }
}
